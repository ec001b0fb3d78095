namespace Quibbet.Device; internal static class DeviceAssembly { }
