using System.Reflection;
using System.Runtime.CompilerServices;

namespace Game.Content;

/// <summary>
/// Compiles the code a race runs every frame (the cars, the physics, the race's components and
/// the drawing of the world) on a worker, the first time a circuit is built, so that the first
/// frames of the first race do not stop to compile it.
/// </summary>
internal static class RaceCode
{
    private static int _started;

    // What a running race calls from its first frame on.
    private static readonly string[] Namespaces =
        ["nkast.Aether.Physics2D", "Platform.Physics", "Platform.Vehicles", "Platform.Rendering", "Game.Race"];

    private static readonly Type[] Types = [typeof(Platform.WorldRenderer), typeof(Platform.SceneRuntime)];

    /// <summary>Starts compiling in the background, once per run.</summary>
    public static void Warm()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        Task.Run(Compile);
    }

    private static void Compile()
    {
        var assemblies = new[] { typeof(Platform.Engine).Assembly, typeof(RaceCode).Assembly, typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly };
        foreach (var assembly in assemblies)
            foreach (var type in assembly.GetTypes())
            {
                if (type.ContainsGenericParameters) continue;
                var ns = type.Namespace ?? "";
                if (!Types.Contains(type) && !Namespaces.Any(n => ns.StartsWith(n, StringComparison.Ordinal))) continue;
                const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                foreach (var method in type.GetMethods(All))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || (method.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
                    try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
                    catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException) { }
                }
            }
    }
}
