using System.Reflection;

namespace Engine;

/// <summary>Finds and runs <see cref="StartupHookAttribute"/> methods, each phase once per process.</summary>
internal static class StartupHooks
{
    private static readonly HashSet<StartupPhase> Ran = [];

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
        var engine = typeof(StartupHooks).Assembly;
        var engineName = engine.GetName().Name;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            // Only assemblies built against the engine can carry its hook attribute.
            if (assembly.IsDynamic || (assembly != engine && !References(assembly, engineName)))
            {
                continue;
            }

            var inAssembly = new List<MethodInfo>();
            foreach (var type in TypeScan.SafeTypes(assembly))
            {
                foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var hook = method.GetCustomAttribute<StartupHookAttribute>();
                    if (hook is null || hook.Phase != phase)
                    {
                        continue;
                    }

                    if (method.GetParameters().Length != 0 || method.ContainsGenericParameters)
                    {
                        throw new InvalidOperationException(
                            $"Start-up hook {type.FullName}.{method.Name} must be a static method without parameters.");
                    }

                    inAssembly.Add(method);
                }
            }

            inAssembly.Sort((a, b) =>
            {
                var byType = string.CompareOrdinal(a.DeclaringType!.FullName, b.DeclaringType!.FullName);
                return byType != 0 ? byType : string.CompareOrdinal(a.Name, b.Name);
            });
            found.AddRange(inAssembly);
        }

        return found;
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
