using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Finds and runs <see cref="StartupHookAttribute"/> methods, each phase once per process.</summary>
internal static class StartupHooks
{
    private static readonly HashSet<StartupPhase> Ran = [];

    // Each assembly's types are looked through once for every phase: the scan is the costly part, and
    // the protocol assemblies hold thousands of types. Weakly keyed: the table keeps no assembly alive.
    private static readonly ConditionalWeakTable<Assembly, List<(StartupPhase Phase, MethodInfo Method)>> Scanned = new();

    public static void Run(StartupPhase phase)
    {
        lock (Ran)
        {
            if (!Ran.Add(phase))
            {
                return;
            }
        }

        foreach (var method in Find(phase))
        {
            try
            {
                method.Invoke(null, null);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                EngineLog.Error($"Start-up hook {method.DeclaringType?.FullName}.{method.Name} failed: {e.InnerException}");
            }
        }
    }

    /// <summary>Looks through the assemblies loaded so far (any thread), so that the phases find their hooks at once.</summary>
    public static void Scan()
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            _ = HooksOf(assembly);
        }
    }

    /// <summary>Lets the phases run again in this process (tests that start the engine more than once).</summary>
    internal static void Reset()
    {
        lock (Ran)
        {
            Ran.Clear();
        }
    }

    internal static List<MethodInfo> Find(StartupPhase phase)
    {
        var found = new List<MethodInfo>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            foreach (var (hookPhase, method) in HooksOf(assembly))
            {
                if (hookPhase == phase)
                {
                    found.Add(method);
                }
            }
        }

        return found;
    }

    /// <summary>The hooks of every phase in one assembly, by type and method name; scanned on first need.</summary>
    private static List<(StartupPhase Phase, MethodInfo Method)> HooksOf(Assembly assembly) => Scanned.GetValue(assembly, ScanAssembly);

    private static List<(StartupPhase Phase, MethodInfo Method)> ScanAssembly(Assembly assembly)
    {
        var hooks = new List<(StartupPhase, MethodInfo)>();
        var engine = typeof(StartupHooks).Assembly;

        // Only assemblies built against the engine can carry its hook attribute.
        if (assembly.IsDynamic || (assembly != engine && !References(assembly, engine.GetName().Name)))
        {
            return hooks;
        }

        foreach (var type in TypeScan.SafeTypes(assembly))
        {
            foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!method.IsDefined(typeof(StartupHookAttribute), inherit: false))
                {
                    continue;
                }

                if (method.GetParameters().Length != 0 || method.ContainsGenericParameters)
                {
                    throw new InvalidOperationException(
                        $"Start-up hook {type.FullName}.{method.Name} must be a static method without parameters.");
                }

                hooks.Add((method.GetCustomAttribute<StartupHookAttribute>()!.Phase, method));
            }
        }

        hooks.Sort((a, b) =>
        {
            var byType = string.CompareOrdinal(a.Item2.DeclaringType!.FullName, b.Item2.DeclaringType!.FullName);
            return byType != 0 ? byType : string.CompareOrdinal(a.Item2.Name, b.Item2.Name);
        });
        return hooks;
    }

    private static bool References(Assembly assembly, string? name)
    {
        foreach (var reference in assembly.GetReferencedAssemblies())
        {
            if (reference.Name == name)
            {
                return true;
            }
        }

        return false;
    }
}
