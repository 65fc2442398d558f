using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace SnackStall.Desktop.Loop;

/// <summary>
/// Compiles the game's own code on a worker thread at start-up. A build without ahead-of-time code compiles
/// every method on its first call, and the game scene calls thousands of them for the first time in the frame
/// it is built (about two thirds of that frame). Compiled here first, that frame only runs them. A method the
/// worker has not reached yet is simply compiled where it is called, as without the worker.
/// </summary>
public static class CodeWarmup
{
    /// <summary>Starts the worker over the given assemblies (a background thread: it never holds the app open).</summary>
    public static void Start(params Assembly[] assemblies)
    {
        var thread = new Thread(() =>
        {
            Compiled = Compile(assemblies);
            // The autosave's writer is generic over the record's member types, which the pass above skips.
            SnackStall.State.SaveAndReload.PrepareWriter();
        })
        { IsBackground = true, Name = "code warm-up" };
        thread.Start();
    }

    /// <summary>How many methods the last warm-up compiled, and in how long; 0 until it is done.</summary>
    public static int Compiled { get; private set; }

    public static double Milliseconds { get; private set; }

    private static int Compile(Assembly[] assemblies)
    {
        var watch = Stopwatch.StartNew();
        var count = 0;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t != null).ToArray()!;
            }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters)
                    continue;
                foreach (var method in type.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static |
                             BindingFlags.Public | BindingFlags.NonPublic))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null)
                        continue;
                    count += Prepare(method.MethodHandle);
                }
                foreach (var ctor in type.GetConstructors(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static |
                             BindingFlags.Public | BindingFlags.NonPublic))
                {
                    if (ctor.GetMethodBody() != null)
                        count += Prepare(ctor.MethodHandle);
                }
            }
        }
        Milliseconds = watch.Elapsed.TotalMilliseconds;
        return count;
    }

    private static int Prepare(RuntimeMethodHandle handle)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(handle);
            return 1;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException
                                      or BadImageFormatException or MissingMethodException)
        {
            // A method the runtime cannot compile on its own (it needs a generic context) is compiled when called.
            return 0;
        }
    }
}
