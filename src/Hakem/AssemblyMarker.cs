namespace Hakem; internal static class AssemblyMarker { }
