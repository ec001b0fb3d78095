using System.Runtime.CompilerServices;

// The window tests check the sample feeds directly (looping, offsets) without a sound card, and the
// test host reports the pictures' own textures.
[assembly: InternalsVisibleTo("Quibbet.Window.Tests")]
[assembly: InternalsVisibleTo("quibbet-window-testhost")]
