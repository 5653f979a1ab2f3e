/*
 * Builds the note objects in code: Build gives each a sprite child and, for held and chain notes,
 * a second child with a line, then adds the component that drives them. The fret template is a
 * single line with no note component. A NotePool makes its notes from one such template.
 */
using ZV.Platform.Rendering;

namespace ZV.Game.Gameplay;

/// <summary>Plain note and fret-line templates: the objects and drawing data the note components expect.</summary>
public static class NoteTemplates
{
    public static readonly Template Normal = new("NoteNormal", go => Build<NoteNormal>(go, null));
    public static readonly Template Large = new("NoteLarge", go => Build<NoteLarge>(go, "tail"));
    public static readonly Template Connected = new("NoteConnected", go => Build<NoteConnected>(go, "connector"));

    public static readonly Template Fret = new("Fret", go =>
    {
        var line = go.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.Material = new Material("Fret");
        line.SetPositions(new[] { new Vector3(-2.5f, 0, 0), new Vector3(2.5f, 0, 0) });
        line.StartWidth = line.EndWidth = 0.05f;
    });

    private static void Build<T>(GameObject go, string? lineName) where T : NoteBaseScript, new()
    {
        go.Layer = "Notes";
        go.AddComponent<ZV.Engine.Config.Basenote>();
        var img = go.CreateChild("img");
        var sprite = img.AddComponent<SpriteRenderer>();
        sprite.Material = new Material("Note");
        sprite.Material.SetColor("_Color", Color.White);
        if (lineName != null)
        {
            var lineGo = go.CreateChild(lineName);
            var line = lineGo.AddComponent<LineRenderer>();
            line.Material = new Material(lineName);
            line.Material.SetColor("_Color", Color.White);
            line.StartWidth = line.EndWidth = 0.3f;
            line.UseWorldSpace = false;
            // A tail stays hidden until NoteLarge.UpdateLine meets a duration above 0. The name
            // decides this, so changing "tail" in the Large template alone would leave the line
            // enabled from the start.
            line.Enabled = lineName != "tail";
        }
        // Added after the line's child, because Awake in NoteLarge and NoteConnected searches the
        // children for a LineRenderer.
        var note = go.AddComponent<T>();
        note.imgNote = img;
        note.sprRendererNote = sprite;
    }
}
