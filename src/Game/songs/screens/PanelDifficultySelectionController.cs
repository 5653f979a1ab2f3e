/*
 * Makes the toggles act as a radio group: switching one on clears the others without raising their
 * events, plays the sound and saves the index.
 */
using ZV.Platform.UI;

namespace ZV.Game.Songs;

/// <summary>The three difficulty toggles (index = difficulty); the choice is saved at once.</summary>
public class PanelDifficultySelectionController : BaseBehaviour
{
    public Toggle[] Difficulties = Array.Empty<Toggle>();

    protected override void Start()
    {
        int saved = m_saveData.PlayerValues.difficultySelected;
        for (int i = 0; i < Difficulties.Length; i++)
        {
            Difficulties[i].SetIsOnWithoutNotify(i == saved);
            // The handler needs its own copy: the loop variable is shared by the lambdas and would
            // equal Difficulties.Length by the time a toggle is clicked.
            int index = i;
            Difficulties[i].OnValueChanged.AddListener(on =>
            {
                if (!on) return;
                for (int j = 0; j < Difficulties.Length; j++)
                    if (j != index) Difficulties[j].SetIsOnWithoutNotify(false);
                SfxController.PlaySoundChangeDifficulty();
                SaveDifficulty(index);
            });
        }
    }

    public void SaveDifficulty(int index)
    {
        m_saveData.PlayerValues.DifficultySelected = index;
        m_saveData.Save();
    }
}
