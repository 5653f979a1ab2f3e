using System.Text;

namespace ZV.Desktop.Cli;

/// <summary>
/// Standard error as a person reads it: a line longer than <see cref="MaxLine"/> characters (a value given on the
/// command line, a path, a served text echoed back in a message) keeps its start and end and says how much was
/// left out, so a 100 KB argument does not come back as a 100 KB message.
/// </summary>
internal sealed class ShortLineWriter(TextWriter inner) : TextWriter
{
    public const int MaxLine = 400;
    private const int Tail = 60;

    private readonly StringBuilder _line = new();

    public override Encoding Encoding => inner.Encoding;

    public override void Write(char value)
    {
        if (value == '\n') { Emit(); return; }
        _line.Append(value);
    }

    public override void Write(string? value)
    {
        if (value == null) return;
        foreach (var c in value) Write(c);
    }

    public override void WriteLine(string? value)
    {
        Write(value);
        Emit();
    }

    public override void Flush()
    {
        if (_line.Length > 0) { inner.Write(Shorten(_line.ToString())); _line.Clear(); }
        inner.Flush();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) Flush();
        base.Dispose(disposing);
    }

    private void Emit()
    {
        var line = _line.ToString().TrimEnd('\r');
        _line.Clear();
        inner.WriteLine(Shorten(line));
    }

    public static string Shorten(string line)
    {
        if (line.Length <= MaxLine) return line;
        int head = MaxLine - Tail - 40;
        return line[..head] + $"... ({line.Length - head - Tail} characters left out) ..." + line[^Tail..];
    }
}
