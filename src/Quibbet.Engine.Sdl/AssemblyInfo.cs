using System.Runtime.CompilerServices;

// The window tests check the sample feeds directly (looping, offsets) without a sound card.
[assembly: InternalsVisibleTo("Quibbet.Window.Tests")]
