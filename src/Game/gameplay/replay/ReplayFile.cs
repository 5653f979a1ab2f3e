/*
 * Turns a Replay into bytes and back, distrusting what it reads. Writing puts an ASCII signature
 * before gzip-compressed JSON and hands the result to an atomic write. Read loads the bytes under
 * a size limit and passes them to Parse, which tests the signature, unpacks under a second limit,
 * deserialises and runs Check before returning the object. ReplayStore.TryRead catches the
 * resulting ReplayFormatException and moves the file aside.
 */
using System.IO.Compression;
using System.Text;

namespace ZV.Game.Gameplay;

/// <summary>A replay file that cannot be used, with the reason.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// Reads and writes replay files: the line "ZVREPLAY 1", then the replay as gzip-compressed JSON. Reading
/// refuses anything that is not a regular file, a file or a decompressed body past its limit, and any
/// value out of range, with a <see cref="ReplayFormatException"/>.
/// </summary>
public static class ReplayFile
{
    /// <summary>
    /// The newline belongs to the signature, so "ZVREPLAY 10" fails too. Replay.version is a
    /// separate number, tested in Check.
    /// </summary>
    public const string Magic = "ZVREPLAY 1\n";
    public const long MaxFileBytes = 4L << 20;
    public const long MaxJsonBytes = 32L << 20;

    public static byte[] ToBytes(Replay r)
    {
        var ms = new MemoryStream();
        ms.Write(Encoding.ASCII.GetBytes(Magic));
        // Gzip writes its last block and trailer on dispose, so this block must end before ToArray
        // or the data is cut short.
        using (var gz = new GZipStream(ms, CompressionLevel.SmallestSize, leaveOpen: true))
            gz.Write(Encoding.UTF8.GetBytes(JsonUtil.ToJson(r)));
        return ms.ToArray();
    }

    public static void Write(string path, Replay r)
    {
        // The full path gives a bare file name a folder; a root path yields null and needs none
        // created.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        AtomicFile.WriteAllBytes(path, ToBytes(r));
    }

    public static Replay Read(string path)
    {
        byte[] bytes;
        try { bytes = RegularFile.ReadAllBytes(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFormatException($"Replay {path} cannot be read: {e.Message}");
        }
        return Parse(bytes, path);
    }

    public static Replay Parse(byte[] bytes, string name = "replay")
    {
        var magic = Encoding.ASCII.GetBytes(Magic);
        // Length goes first, because slicing a shorter array would throw.
        if (bytes.Length < magic.Length || !bytes.AsSpan(0, magic.Length).SequenceEqual(magic))
            throw new ReplayFormatException($"{name} is not a replay file");
        string json;
        try
        {
            using var gz = new GZipStream(new MemoryStream(bytes, magic.Length, bytes.Length - magic.Length), CompressionMode.Decompress);
            var body = new MemoryStream();
            var chunk = new byte[65536];
            int n;
            // A small file can unpack to a huge one, so the limit is tested per chunk, before the
            // chunk is stored.
            while ((n = gz.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (body.Length + n > MaxJsonBytes) throw new ReplayFormatException($"{name} unpacks to more than {MaxJsonBytes} bytes");
                body.Write(chunk, 0, n);
            }
            // GetBuffer returns the whole backing array, unused tail included, hence the explicit
            // length.
            json = Encoding.UTF8.GetString(body.GetBuffer(), 0, (int)body.Length);
        }
        catch (InvalidDataException e) { throw new ReplayFormatException($"{name} is damaged: {e.Message}"); }
        catch (EndOfStreamException e) { throw new ReplayFormatException($"{name} is cut short: {e.Message}"); }
        if (!JsonUtil.TryFromJson<Replay>(json, out var r, out var error) || r == null)
            throw new ReplayFormatException($"{name} is damaged: {error}");
        Check(r, name);
        return r;
    }

    /// <summary>
    /// Replay.Steps and Replay.Inputs index and cast without tests of their own, so they rely on
    /// these rules. The first broken rule is the one reported.
    /// </summary>
    private static void Check(Replay r, string name)
    {
        string? why = null;
        if (r.version != Replay.CurrentVersion) why = $"version {r.version} is not {Replay.CurrentVersion}";
        else if (r.chartHash is not { Length: 64 } || !r.chartHash.All(Uri.IsHexDigit)) why = "no chart hash";
        else if (r.difficulty is < 0 or > 2) why = $"difficulty {r.difficulty}";
        else if (!(r.songSpeed >= 0.5f && r.songSpeed <= 1f)) why = $"song speed {r.songSpeed}";
        else if (r.frameSteps == null || r.frameSteps.Length % 2 != 0) why = "frame steps are not value/count pairs";
        else if (r.inputs == null || r.outcome == null) why = "no inputs or outcome";
        else if (r.continues == null || r.continues.Length > 1000) why = "continues";
        else
        {
            long frames = 0;
            for (int i = 0; i < r.frameSteps.Length; i += 2)
            {
                float v = r.frameSteps[i], c = r.frameSteps[i + 1];
                // Negated ranges also reject NaN, which fails every comparison. Pairs 0.016, 3,
                // 0.02, 2 pass and count 5 frames.
                if (!(v >= 0 && v <= 1) || !(c >= 1 && c == MathF.Floor(c))) { why = $"frame step {v} x {c}"; break; }
                frames += (long)c;
            }
            // About six hours at 240 frames a second: far beyond any song.
            if (why == null && frames > 5_000_000) why = $"{frames} frames";
            // Continues may repeat a frame but not go back; one equal to the frame total is
            // allowed, as it follows the last step.
            for (int i = 0; why == null && i < r.continues.Length; i++)
                if (r.continues[i] < 0 || r.continues[i] > frames || (i > 0 && r.continues[i] < r.continues[i - 1])) why = "a continue is out of range";
            if (why == null)
                foreach (var row in r.inputs)
                {
                    // Frame, kind and lane must be whole because Inputs casts them to int. Frames
                    // up to 5,000,000 stay exact in a float, which holds integers to 16,777,216.
                    if (row is not { Length: 4 } || !(row[0] >= 0 && row[0] <= frames && row[0] == MathF.Floor(row[0]))
                        || !(row[1] is 0 or 1 or 2) || !(row[2] is 0 or 1 or 2) || !float.IsFinite(row[3]))
                    { why = "an input row is out of range"; break; }
                }
        }
        if (why != null) throw new ReplayFormatException($"{name} is damaged: {why}");
    }
}
