/*
 * Opens a decoder on a fresh stream, counts its frames and returns the result as an AudioProbe,
 * with FormatOf mapping the codec name to a format.
 */
namespace ZV.Platform.Audio.Ffmpeg;

/// <summary>Recognises a file through FFmpeg and measures its playable length from its packets.</summary>
internal static class FfmpegProbe
{
    /// <summary>Null with the reason when FFmpeg cannot play the data.</summary>
    public static AudioProbe? Probe(Func<Stream> open, out string error)
    {
        error = "";
        try
        {
            using var d = new FfmpegDecoder(open());
            long frames = d.CountFrames();
            return new AudioProbe(FormatOf(d.CodecName), d.SampleRate, d.Channels, frames,
                ThroughFfmpeg: true, Decoder: "FFmpeg " + d.CodecName);
        }
        catch (InvalidDataException e)
        {
            // Only InvalidDataException means "not playable"; other exceptions, including those
            // from opening the stream, reach the caller.
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Exact names are tried first, then the prefix: "pcm_s16le" becomes Wav, while an unlisted
    /// name such as "ac3" becomes Other, which still counts as playable.
    /// </summary>
    public static AudioFormat FormatOf(string codec) => codec switch
    {
        "flac" => AudioFormat.Flac,
        "aac" or "aac_fixed" or "aac_latm" => AudioFormat.Aac,
        "alac" => AudioFormat.Alac,
        "opus" or "libopus" => AudioFormat.Opus,
        "vorbis" or "libvorbis" => AudioFormat.OggVorbis,
        "mp3" or "mp3float" or "mp3adu" or "mp3adufloat" => AudioFormat.Mp3,
        "wmav1" or "wmav2" or "wmapro" or "wmalossless" or "wmavoice" => AudioFormat.Wma,
        _ when codec.StartsWith("pcm_", StringComparison.Ordinal) => AudioFormat.Wav,
        _ => AudioFormat.Other,
    };
}
