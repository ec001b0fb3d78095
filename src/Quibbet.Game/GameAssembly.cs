namespace Quibbet.Game; internal static class GameAssembly { }
