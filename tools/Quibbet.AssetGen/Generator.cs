/*
 * Produces the whole asset set in one pass. Run loads the font into a Words, opens an AssetSink on
 * outRoot and hands them to each writer in turn. The sink keeps every sprite's image alive after
 * writing it, which the contact sheet relies on, so the images are disposed only at the very end.
 */
using Quibbet.AssetGen.Intro;
using Quibbet.AssetGen.Audio;
using System.Diagnostics;
using Quibbet.AssetGen.Art;

using Quibbet.AssetGen.Gfx;

using Quibbet.AssetGen.Output;
using SkiaSharp;

namespace Quibbet.AssetGen;

public static class Generator
{
    /// <summary>Writes everything under outRoot, reading the font from repoRoot.</summary>
    public static int Run(string repoRoot, string outRoot, bool quiet = false)
    {
        var sw = Stopwatch.StartNew();
        // The using keeps the typeface alive for as long as words draws with it.
        using var face = SKTypeface.FromFile(Path.Combine(repoRoot, RepoRoot.FontPath))
                         ?? throw new InvalidOperationException("font did not load");
        var words = new Words(face);
        var sink = new AssetSink(outRoot);

        SharkSprites.Write(sink);
        PlaySprites.Write(sink, words);
        BgSprites.Write(sink);
        UiSprites.Write(sink, words);
        DialogSprites.Write(sink, words);
        ResultSprites.Write(sink, words);
        PopupSprites.Write(sink, words);
        DeviceSprites.Write(sink, words);
        if (!quiet) Console.WriteLine($"sprites: {sink.Sprites.Count} in {sw.Elapsed.TotalSeconds:F1} s");

        IntroClip.Write(sink, words);
        if (!quiet) Console.WriteLine($"intro clip done at {sw.Elapsed.TotalSeconds:F1} s");

        SoundSet.Write(sink);
        if (!quiet) Console.WriteLine($"sounds done at {sw.Elapsed.TotalSeconds:F1} s");

        // Must follow all the sprite writers, since the sheet draws what sink.Sprites holds at
        // this moment.
        ContactSheet.Write(sink, words);
        SpriteDoc.Write(sink);
        if (!quiet) Console.WriteLine($"{sink.Files.Count} files written in {sw.Elapsed.TotalSeconds:F1} s");
        // The sink never disposes these images itself; nothing may draw from sink.Sprites after
        // this.
        foreach (var s in sink.Sprites) s.Image.Dispose();
        return 0;
    }
}
