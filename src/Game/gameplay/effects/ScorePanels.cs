using ZV.Platform.UI;

namespace ZV.Game.Gameplay;

/// <summary>The player's total score, written once when it starts.</summary>
public sealed class ScorePanelControllerText : BaseBehaviour
{
    public Text? txtScore;

    protected override void Start()
    {
        if (txtScore != null && m_saveData?.PlayerValues != null)
            txtScore.Text = m_saveData.GetScore().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>The player's total score, kept current every frame.</summary>
public sealed class ScorePanelControllerRichText : BaseBehaviour
{
    public RichText? txtScore;

    protected override void Update()
    {
        if (txtScore != null && m_saveData?.PlayerValues != null)
            txtScore.Text = m_saveData.GetScore().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
