using OggVorbisEncoder;

namespace Quibbet.AssetGen.Audio;

/// <summary>OGG Vorbis mono, variable bit rate, with a fixed stream serial so the bytes repeat run to run.</summary>
public static class OggFile
{
    /// <summary>Encodes the samples. The encoder is fed a little more after the end (for a loop, its start
    /// again, so the last block overlaps the right sound) and the final page's granule position is set to the exact
    /// length, so a decoder stops on the loop's last sample and the seam stays continuous.</summary>
    public static byte[] Encode(float[] samples, int rate, float quality, int serial, bool loop)
    {
        int length = samples.Length;
        // This encoder holds back the last 512 samples it is given (half a long block); 64 more leave a
        // little for the final granule to trim, which stays inside the last packet.
        const int pad = 576;
        var fed = new float[length + pad];
        Array.Copy(samples, fed, length);
        for (int i = 0; i < pad; i++) fed[length + i] = loop ? samples[i % length] : 0f;
        var bytes = EncodeRaw(fed, length, rate, quality, serial);
        SetFinalGranule(bytes, length);
        return bytes;
    }

    private static byte[] EncodeRaw(float[] samples, int flushAt, int rate, float quality, int serial)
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
        for (int pos = 0; pos < samples.Length;)
        {
            int end = pos < flushAt ? flushAt : samples.Length;
            int n = Math.Min(chunk, end - pos);
            Array.Copy(samples, pos, buf[0], 0, n);
            state.WriteData(buf, n, 0);
            pos += n;
            // Close a page at the true end, so only the final page holds audio past it.
            if (pos <= flushAt) Drain(state, stream, ms, pos == flushAt);
        }
        state.WriteEndOfStream();
        while (state.PacketOut(out var packet)) stream.PacketIn(packet);
        while (stream.PageOut(out var page, true)) Write(ms, page);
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

    /// <summary>Sets the granule position of the last page and fixes its checksum.</summary>
    private static void SetFinalGranule(byte[] b, long granule)
    {
        int pos = 0, last = -1, lastLen = 0;
        while (pos + 27 <= b.Length && b[pos] == 'O' && b[pos + 1] == 'g' && b[pos + 2] == 'g' && b[pos + 3] == 'S')
        {
            int segs = b[pos + 26], len = 27 + segs;
            for (int i = 0; i < segs; i++) len += b[pos + 27 + i];
            last = pos;
            lastLen = len;
            pos += len;
        }
        if (last < 0 || pos != b.Length) throw new InvalidOperationException("unexpected ogg page layout");
        if (last >= 0 && PrevGranule(b, last) > granule) throw new InvalidOperationException("audio past the end spans more than the final page");
        BitConverter.TryWriteBytes(b.AsSpan(last + 6, 8), granule);
        b.AsSpan(last + 22, 4).Clear();
        BitConverter.TryWriteBytes(b.AsSpan(last + 22, 4), Crc(b.AsSpan(last, lastLen)));
    }

    private static long PrevGranule(byte[] b, int lastPage)
    {
        long g = 0;
        for (int pos = 0; pos < lastPage;)
        {
            long pg = BitConverter.ToInt64(b, pos + 6);
            if (pg >= 0) g = pg;
            int segs = b[pos + 26], len = 27 + segs;
            for (int i = 0; i < segs; i++) len += b[pos + 27 + i];
            pos += len;
        }
        return g;
    }

    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint crc = 0;
        foreach (var v in data)
        {
            crc ^= (uint)v << 24;
            for (int k = 0; k < 8; k++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        return crc;
    }

    private static void Write(MemoryStream ms, OggPage page)
    {
        ms.Write(page.Header, 0, page.Header.Length);
        ms.Write(page.Body, 0, page.Body.Length);
    }
}
