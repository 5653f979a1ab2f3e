/*
 * Runs one note of a chain, where the head does the work for the rest. When UpdateUI runs on the
 * head, it has the spawner place the following members, links them in both directions and lays one
 * line through their positions, while a member only turns its own line off. FrameHook then clips
 * the head's line at the buttons. Reset drops the links and takes the line back, so the object can
 * serve in another chain.
 */
using ZV.Platform.Rendering;

namespace ZV.Game.Gameplay;

/// <summary>A chain note. The head places the following members and draws the connector through them.</summary>
public class NoteConnected : NoteBaseScript
{
    public NoteConnected? _noteTo;
    public NoteConnected? _noteParent;
    public LineRenderer? _connectorLinerenderer;
    public Material? _material;

    public NoteConnected? child => _noteTo;
    public NoteConnected? parent => _noteParent;

    private static readonly Vector3 HeadScale = new(0.95f, 0.95f, 1), MemberScale = new(0.72f, 0.72f, 1);

    private bool IsHead => noteData != null && noteData.NoteParent == null;

    protected override void Awake()
    {
        base.Awake();
        _connectorLinerenderer ??= GameObject.GetComponentInChildren<LineRenderer>(true);
        if (_connectorLinerenderer != null)
        {
            _material ??= _connectorLinerenderer.Material;
            if (_material == null) _connectorLinerenderer.Material = _material = new Material("Connector");
            _blink!.AddTarget(_material);
        }
    }

    protected override void FrameHook()
    {
        // Behind the buttons the chain is over, whether played, missed or its head still waits pinned there.
        if (IsHead && _connectorLinerenderer is { Enabled: true } line) ClipBeamAtButtons(line);
        if (EffectsEnabled) base.FrameHook();
    }

    public override void UpdateUI()
    {
        base.UpdateUI();
        CreateAllNodesAndLineRenderer();
        PaintBeam(_material, Color);
    }

    public void CreateAllNodesAndLineRenderer()
    {
        var d = noteData!;
        var line = _connectorLinerenderer;
        if (d.NoteParent == null)
        {
            PutChilds();
            if (line != null) line.Enabled = true;
            int members = d.CountChilds();
            if (members == 0) Debug.LogErrorFormat("The node parent does not have childs, NoteId {0} ", d.id);
            else if (line != null)
            {
                line.UseWorldSpace = false;
                // One point for the head and three equal ones per member: 2 members give 7
                // positions, index 0 at the head, 1 to 3 at the first member and 4 to 6 at the
                // second. CountChilds must agree with the loop below, which writes three per
                // NoteChild.
                line.PositionCount = 3 * members + 1;
                line.SetPosition(0, Vector3.Zero);
                var origin = Transform.LocalPosition;
                int p = 1;
                for (var m = d.NoteChild; m != null; m = m.NoteChild)
                {
                    // Relative to the head, since the line uses local space: a member at (1, 4)
                    // with the head at (0, 1) gives (1, 3).
                    var at = m_gameEngine.GetNotePositionInWorld(m, origin.Z) - origin;
                    line.SetPosition(p++, at);
                    line.SetPosition(p++, at);
                    line.SetPosition(p++, at);
                }
                // Laid on the fretboard so it stays in place while the head is pinned at the buttons.
                line.Transform.SetParent(Transform.Parent, true);
                RememberBeam(line);
            }
        }
        else if (line != null) line.Enabled = false;
        // Every member is drawn as a note on the beam, a little smaller than the head, so the path can be read.
        if (sprRendererNote != null) sprRendererNote.Enabled = true;
        if (imgNote != null) imgNote.Transform.LocalScale = d.NoteParent == null ? HeadScale : MemberScale;
        if (m_specialModeController.InSpecialMode) OnSpecialModeActivated();
        else OnSpecialModeEnd();
    }

    public void PutChilds()
    {
        _noteParent = null;
        _chainHead = this;
        NoteConnected prev = this;
        for (var m = noteData!.NoteChild; m != null; m = m.NoteChild)
        {
            // PutNode returns null for data that is not a node. The linked objects then end here,
            // though the line still runs through all the data.
            var placed = m_notesSpawner.PutNode(m) as NoteConnected;
            if (placed == null) break;
            prev._noteTo = placed;
            placed._noteParent = prev;
            placed._chainHead = this;
            placed._noteTo = null;
            prev = placed;
        }
        // Ends the links at the last member placed, or at the head itself when there is none.
        prev._noteTo = null;
    }

    // A member goes with its chain: missed when the chain was.
    protected override bool IsMissedNote => (_chainHead ?? this).isMissed;

    /// <summary>
    /// Set by PutChilds on the head and on each member it places; while it is null, IsMissedNote
    /// falls back to the note's own flag.
    /// </summary>
    private NoteConnected? _chainHead;

    public override void OnSpecialModeActivated()
    {
        if (IsHead)
        {
            base.OnSpecialModeActivated();
            if (sprRendererNote != null) sprRendererNote.Color = Color.White;
        }
        PaintBeam(_material, m_sessionData.Data.colorParticleSpecialNote);
    }

    public override void OnSpecialModeEnd()
    {
        if (IsHead) base.OnSpecialModeEnd();
        if (sprRendererNote != null) sprRendererNote.Color = Color.White;
        PaintBeam(_material, Color);
    }

    public override void PlayNote()
    {
        MarkAsTouched(IsHead);
        Vibrate();
    }

    public override void ReleaseNote() { }

    public override void Reset()
    {
        base.Reset();
        _noteTo = null;
        _noteParent = null;
        if (_connectorLinerenderer == null) return;
        // CreateAllNodesAndLineRenderer moved the head's line to the note's parent, so it must
        // come back under this note or it would not follow the note when it is placed again.
        _connectorLinerenderer.Transform.SetParent(Transform, false);
        _connectorLinerenderer.Transform.LocalPosition = Vector3.Zero;
    }
}
