using System.Reflection;
using System.Runtime.CompilerServices;
using GridlockDrive.Engine.Core;

namespace GridlockDrive.EndToEnd.Tests.Support;

/// <summary>
/// Finds the statics a run can change: every static field that is not a constant, not a readonly
/// value that cannot change (a number, a text, a struct, a delegate, a read-only view) and not in a
/// class the compiler made. Arrays count as changeable: their items can be written.
/// </summary>
public static class RunStatics
{
    public const BindingFlags AllStatic = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>The assemblies whose statics are the run's: the engine, the game and the executable.</summary>
    public static IReadOnlyList<Assembly> GameAssemblies { get; } =
    [
        typeof(RunState).Assembly,
        typeof(GridlockDrive.Game.Shell.GameScenes).Assembly,
        typeof(GameLauncher).Assembly,
    ];

    /// <summary>Makes sure every assembly has joined the reset (the game joins from its module initializer).</summary>
    public static void JoinAll()
    {
        foreach (var a in GameAssemblies)
        {
            RuntimeHelpers.RunModuleConstructor(a.ManifestModule.ModuleHandle);
        }
    }

    public static IEnumerable<FieldInfo> MutableStatics(IEnumerable<Type> types) =>
        types.Where(t => !IsCompilerMade(t))
            .SelectMany(t => t.GetFields(AllStatic))
            .Where(f => !f.IsLiteral && !(f.IsInitOnly && CannotChange(f.FieldType)));

    public static IEnumerable<FieldInfo> MutableStatics(Assembly assembly) => MutableStatics(assembly.GetTypes());

    private static bool IsCompilerMade(Type t)
    {
        for (var x = t; x != null; x = x.DeclaringType)
        {
            if (x.IsDefined(typeof(CompilerGeneratedAttribute), false) || x.Name.Contains('<', StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A readonly field of this type holds the same thing for the whole process.</summary>
    public static bool CannotChange(Type t)
    {
        if (t.IsValueType || t == typeof(string) || t == typeof(object) || t == typeof(Type) || typeof(Delegate).IsAssignableFrom(t))
        {
            return true;
        }
        if (t.IsGenericType)
        {
            var d = t.GetGenericTypeDefinition();
            return (d == typeof(IReadOnlyList<>) || d == typeof(IReadOnlyCollection<>) || d == typeof(IReadOnlyDictionary<,>) || d == typeof(IEnumerable<>))
                && t.GetGenericArguments().All(CannotChange);
        }
        return false;
    }

    public static string Name(FieldInfo f) => $"{f.DeclaringType!.FullName}.{f.Name}";

    /// <summary>What a field holds, in terms that two runs can compare: the value, or the kind and size of the object.</summary>
    public static string Describe(object? value) => value switch
    {
        null => "null",
        Delegate d => $"delegate {d.Method.DeclaringType?.Name}.{d.Method.Name}",
        string s => $"\"{s}\"",
        _ when value.GetType().IsValueType => value.ToString() ?? "",
        _ when value.GetType().GetProperty("Count", typeof(int)) is { } count => $"{value.GetType().Name} of {count.GetValue(value)}",
        _ => value.GetType().Name,
    };
}
