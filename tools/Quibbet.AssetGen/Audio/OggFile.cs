using OggVorbisEncoder;

namespace Quibbet.AssetGen.Audio;

/// <summary>OGG Vorbis mono, variable bit rate, with a fixed stream serial so the bytes repeat run to run.</summary>
public static class OggFile
{
    public static byte[] Encode(float[] samples, int rate, float quality, int serial)
    {
        using var ms = new MemoryStream();
        var info = VorbisInfo.InitVariableBitRate(1, rate, quality);
        var stream = new OggStream(serial);
        var comments = new Comments();
        comments.AddTag("TITLE", "Quibbet");
        stream.PacketIn(HeaderPacketBuilder.BuildInfoPacket(info));
        stream.PacketIn(HeaderPacketBuilder.BuildCommentsPacket(comments));
        stream.PacketIn(HeaderPacketBuilder.BuildBooksPacket(info));
        while (stream.PageOut(out var page, true)) Write(ms, page);

        var state = ProcessingState.Create(info);
        const int chunk = 1024;
        var buf = new float[1][];
        buf[0] = new float[chunk];
        for (int pos = 0; pos < samples.Length; pos += chunk)
        {
            int n = Math.Min(chunk, samples.Length - pos);
            Array.Copy(samples, pos, buf[0], 0, n);
            state.WriteData(buf, n, 0);
            Drain(state, stream, ms, false);
        }
        state.WriteEndOfStream();
        Drain(state, stream, ms, true);
        return ms.ToArray();
    }

    private static void Drain(ProcessingState state, OggStream stream, MemoryStream ms, bool end)
    {
        while (!stream.Finished && state.PacketOut(out var packet))
        {
            stream.PacketIn(packet);
            while (!stream.Finished && stream.PageOut(out var page, end)) Write(ms, page);
        }
    }

    private static void Write(MemoryStream ms, OggPage page)
    {
        ms.Write(page.Header, 0, page.Header.Length);
        ms.Write(page.Body, 0, page.Body.Length);
    }
}
