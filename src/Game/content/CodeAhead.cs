using System.Reflection;
using System.Runtime.CompilerServices;

namespace Game.Content;

/// <summary>
/// Compiles code before it is first run, on a worker: what the game runs up to its first frames
/// (while the main thread waits for the window to open), and what a race runs every frame (the
/// cars, the physics, the race's components and the drawing of the world) once the first circuit
/// is being built, so that neither stops to compile it. Each is compiled once for the run of the
/// game that holds this (<see cref="GameContent"/>).
/// </summary>
internal sealed class CodeAhead
{
    private int _startup, _race;

    // What the game runs from its start to the splash screen and the menu.
    private static readonly string[] StartupNamespaces =
        ["Platform.Scenes", "Platform.Timing", "Platform.Ui", "Platform.Input", "Platform.Backends.Raylib", "Game.Menus", "Game.Scenes", "Game.Settings", "Game.State", "Game.Services"];

    private static readonly Type[] StartupTypes =
        [typeof(Platform.Engine), typeof(Platform.SceneRuntime), typeof(Platform.WorldRenderer), typeof(GameApp)];

    // What a running race calls from its first frame on.
    private static readonly string[] RaceNamespaces =
        ["nkast.Aether.Physics2D", "Platform.Physics", "Platform.Vehicles", "Platform.Rendering", "Game.Race"];

    private static readonly Type[] RaceTypes = [typeof(Platform.WorldRenderer), typeof(Platform.SceneRuntime)];

    /// <summary>Starts compiling the start-up code in the background, once per run.</summary>
    public void Startup()
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled) return;
        if (Interlocked.Exchange(ref _startup, 1) == 0) Task.Run(() => Compile(StartupNamespaces, StartupTypes));
    }

    /// <summary>Starts compiling the race's code in the background, once per run.</summary>
    public void Race()
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled) return;
        if (Interlocked.Exchange(ref _race, 1) == 0) Task.Run(() => Compile(RaceNamespaces, RaceTypes));
    }

    // A build compiled to machine code in full has nothing left to compile and never comes here.
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026")]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2065")]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075")]
    private static void Compile(string[] namespaces, Type[] types)
    {
        var assemblies = new[] { typeof(Platform.Engine).Assembly, typeof(CodeAhead).Assembly, typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly };
        foreach (var assembly in assemblies)
            foreach (var type in assembly.GetTypes())
            {
                if (type.ContainsGenericParameters) continue;
                var ns = type.Namespace ?? "";
                if (!types.Contains(type) && !namespaces.Any(n => ns.StartsWith(n, StringComparison.Ordinal))) continue;
                const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                foreach (var method in type.GetMethods(All).Concat<MethodBase>(type.GetConstructors(All)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || (method.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
                    try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
                    catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException) { }
                }
            }
    }
}
