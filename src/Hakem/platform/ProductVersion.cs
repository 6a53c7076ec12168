using System.Reflection;

namespace Hakem.Platform;

/// <summary>The release number an assembly carries, as the player sees it: without the build's "+commit" suffix.</summary>
public static class ProductVersion
{
    public static string Of(Assembly assembly)
    {
        string v = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString() ?? "0";
        int plus = v.IndexOf('+');
        return plus > 0 ? v[..plus] : v;
    }
}
