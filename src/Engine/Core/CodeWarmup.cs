// Core: compiles the app's own code on a background thread while the first scene shows, so the frame thread does
// not stop to compile each screen's code the first time a person opens it (a first scene change cost a third of
// a second or more of one frame).
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tavu.Engine.Core;

public static class CodeWarmup
{
    static int _started;
    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Starts compiling every non-generic method with a body of these assemblies, lowest priority, in
    /// the given order, once per process. Methods the frame thread reaches first are simply compiled there as before.</summary>
    public static Thread? Start(params Assembly[] assemblies) => Start(assemblies, null);

    /// <summary>As <see cref="Start(Assembly[])"/>, then runs <paramref name="then"/> on the same thread (reading
    /// and parsing what the screens will load, for one).</summary>
    public static Thread? Start(Assembly[] assemblies, Action? then)
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return null;
        var thread = new Thread(() =>
        {
            long start = HostTime.Timestamp;
            int count = assemblies.Sum(Prepare);
            DevLog.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"code warm-up: {count} methods compiled in {HostTime.MillisecondsSince(start) / 1000:0.0} s"));
            try { then?.Invoke(); }
            catch (Exception e) { DevLog.Warn("warm-up: " + e.Message); }
        })
        { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "code warm-up" };
        thread.Start();
        return thread;
    }

    /// <summary>Compiles the methods of one assembly; returns how many were compiled.</summary>
    public static int Prepare(Assembly assembly)
    {
        int count = 0;
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.OfType<Type>().ToArray(); }
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    count++;
                }
                catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMethodException
                    or FileNotFoundException or InvalidOperationException or NotSupportedException or MemberAccessException)
                {
                    // A method the runtime cannot compile ahead (a missing optional dependency) compiles on first call, if ever.
                }
            }
        }
        return count;
    }
}
