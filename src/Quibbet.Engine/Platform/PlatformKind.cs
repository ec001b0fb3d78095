namespace Quibbet.Engine.Platform;

/// <summary>What kind of device the app runs on. Code asks whether the native plugin is present, never "is this a phone".</summary>
public enum PlatformKind { Desktop }
