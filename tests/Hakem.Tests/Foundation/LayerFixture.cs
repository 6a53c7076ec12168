// A low layer that reaches the engine in every way the layer test must see, always through a
// partial name ("Platform.Engine" resolves to Hakem.Platform.Engine from inside namespace Hakem),
// and one type that keeps to its layer. Nothing runs these; the layer test reads their metadata.
namespace Hakem.Tests.LayerFixture.Low;

internal static class InABody
{
    public static Type Engine() => typeof(Platform.Engine);
}

internal sealed class InAField(Platform.Scheduler? scheduler)
{
    public readonly Platform.Scheduler? scheduler = scheduler;
}

internal static class InASignature
{
    public static int Of(Platform.Engine engine) => engine.GetHashCode();
}

internal static class InALocal
{
    public static string Name(object o)
    {
        var engine = o as Platform.Engine;
        return engine?.ToString() ?? "";
    }
}

internal static class InAGenericArgument
{
    public static int Count(object o) => o is List<Platform.Engine> engines ? engines.Count : 0;
}

internal abstract class AsABase : Platform.Component;

[AttributeUsage(AttributeTargets.Class)]
internal sealed class MarkAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}

[Mark(typeof(Platform.Engine))]
internal static class InAnAttribute;

internal static class KeepsToItsLayer
{
    public static int Cards(ulong set) => Hakem.Rules.CardSet.CountOf(set);
}
