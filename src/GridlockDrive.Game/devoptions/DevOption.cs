using System.ComponentModel;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace GridlockDrive.Game.DevOptions;

/// <summary>The smallest and largest number a developer option takes; the panel's steppers stop there.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class NumberRangeAttribute : Attribute
{
    public NumberRangeAttribute(int min, int max)
    {
        if (min > max)
        {
            throw new ArgumentException($"a number range needs min <= max, got {min} > {max}");
        }
        this.min = min;
        this.max = max;
    }

    public int min { get; }

    public int max { get; }
}

/// <summary>An action after which the panel closes, so its effect (a new level, a screen) can be seen.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ClosesPanelAttribute : Attribute
{
}

/// <summary>An action that takes a second tap, with this text on its button in between.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ConfirmAttribute : Attribute
{
    public ConfirmAttribute(string prompt) => this.prompt = prompt;

    public string prompt { get; }
}

public enum DevOptionKind
{
    /// <summary>An int, with steppers and typed entry.</summary>
    Number,

    /// <summary>A bool, as a switch.</summary>
    Toggle,

    /// <summary>An enumeration, stepped through its values.</summary>
    Choice,

    /// <summary>A method without arguments, as a button.</summary>
    Action,

    /// <summary>A read-only text.</summary>
    Text,
}

/// <summary>One row of the developer options: what it is called, where it sits, and how to read, write or run it.</summary>
public sealed class DevOption
{
    private readonly object _container;
    private readonly PropertyInfo? _property;
    private readonly MethodInfo? _method;

    internal DevOption(object container, PropertyInfo property)
    {
        _container = container;
        _property = property;
        name = property.Name;
        category = property.GetCustomAttribute<CategoryAttribute>()?.Category ?? DefaultCategory;
        displayName = property.GetCustomAttribute<DisplayNameAttribute>()?.DisplayName ?? name;
        var type = property.PropertyType;
        kind = type == typeof(int) ? DevOptionKind.Number
            : type == typeof(bool) ? DevOptionKind.Toggle
            : type.IsEnum ? DevOptionKind.Choice
            : type == typeof(string) && !property.CanWrite ? DevOptionKind.Text
            : throw new NotSupportedException($"developer option '{name}' is a {type.Name}; options are int, bool, enumerations, read-only texts or actions");
        if (kind != DevOptionKind.Text && (!property.CanRead || !property.CanWrite))
        {
            throw new NotSupportedException($"developer option '{name}' must be readable and writable");
        }
        var range = property.GetCustomAttribute<NumberRangeAttribute>();
        min = range?.min ?? int.MinValue;
        max = range?.max ?? int.MaxValue;
        choices = type.IsEnum ? Enum.GetValues(type).Cast<object>().ToArray() : Array.Empty<object>();
    }

    internal DevOption(object container, MethodInfo method)
    {
        _container = container;
        _method = method;
        name = method.Name;
        category = method.GetCustomAttribute<CategoryAttribute>()?.Category ?? DefaultCategory;
        displayName = method.GetCustomAttribute<DisplayNameAttribute>()?.DisplayName ?? name;
        kind = DevOptionKind.Action;
        closesPanel = method.GetCustomAttribute<ClosesPanelAttribute>() != null;
        confirmPrompt = method.GetCustomAttribute<ConfirmAttribute>()?.prompt;
        choices = Array.Empty<object>();
    }

    public const string DefaultCategory = "Default";

    /// <summary>The member's name (what a change notification names).</summary>
    public string name { get; }

    public string displayName { get; }

    public string category { get; }

    public DevOptionKind kind { get; }

    public int min { get; }

    public int max { get; }

    /// <summary>The values of a choice, in declaration order.</summary>
    public IReadOnlyList<object> choices { get; }

    public bool closesPanel { get; }

    /// <summary>Set on an action that must be tapped twice: what its button says after the first tap.</summary>
    public string? confirmPrompt { get; }

    /// <summary>"0 to 3", "1 or more", or "any number".</summary>
    public string RangeText =>
        min == int.MinValue && max == int.MaxValue ? "any number"
        : max == int.MaxValue ? $"{min} or more"
        : min == int.MinValue ? $"{max} or less"
        : $"{min} to {max}";

    public object? Read() => Call(() => Property(nameof(Read)).GetValue(_container));

    public int ReadNumber() => (int)Read()!;

    public bool ReadToggle() => (bool)Read()!;

    /// <summary>The shown text of the current value: numbers in plain decimal, choices by name.</summary>
    public string ReadText() => kind switch
    {
        DevOptionKind.Number => ReadNumber().ToString(System.Globalization.CultureInfo.InvariantCulture),
        DevOptionKind.Action => "",
        _ => Read()?.ToString() ?? "",
    };

    public void Write(object value)
    {
        var p = Property(nameof(Write));
        if (!p.CanWrite)
        {
            throw new InvalidOperationException($"developer option '{name}' is read-only");
        }
        if (kind == DevOptionKind.Number && value is int n && (n < min || n > max))
        {
            throw new ArgumentOutOfRangeException(name, n, $"{displayName} takes {RangeText}, not {n}");
        }
        Call(() =>
        {
            p.SetValue(_container, value);
            return null;
        });
    }

    /// <summary>Adds <paramref name="delta"/> to a number, stopping at its range.</summary>
    public void Step(int delta)
    {
        if (kind != DevOptionKind.Number)
        {
            throw new InvalidOperationException($"developer option '{name}' is not a number");
        }
        var next = Math.Clamp((long)ReadNumber() + delta, min, max);
        Write((int)next);
    }

    /// <summary>Moves a choice <paramref name="delta"/> values on, wrapping at both ends.</summary>
    public void Cycle(int delta)
    {
        if (kind != DevOptionKind.Choice || choices.Count == 0)
        {
            throw new InvalidOperationException($"developer option '{name}' is not a choice");
        }
        var at = -1;
        var now = Read();
        for (var i = 0; i < choices.Count; i++)
        {
            if (Equals(choices[i], now))
            {
                at = i;
            }
        }
        var n = choices.Count;
        Write(choices[((at + delta) % n + n) % n]);
    }

    public void Invoke()
    {
        var m = _method ?? throw new InvalidOperationException($"developer option '{name}' is a value, not an action");
        Call(() => m.Invoke(_container, null));
    }

    private PropertyInfo Property(string what) =>
        _property ?? throw new InvalidOperationException($"developer option '{name}' is an action; it cannot {what.ToLowerInvariant()}");

    /// <summary>Reflection wraps what the option threw; the caller sees the option's own error.</summary>
    private static object? Call(Func<object?> f)
    {
        try
        {
            return f();
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    public override string ToString() => $"{category}/{displayName} ({kind})";
}

/// <summary>The rows of an option container: its public properties and argument-free methods, in declaration order.</summary>
public static class DevOptionRegistry
{
    public static IReadOnlyList<DevOption> Build(object container)
    {
        ArgumentNullException.ThrowIfNull(container);
        const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        var type = container.GetType();
        var rows = new List<(int order, DevOption option)>();
        foreach (var p in type.GetProperties(Flags))
        {
            if (p.GetIndexParameters().Length == 0 && p.GetMethod != null)
            {
                rows.Add((p.GetMethod.MetadataToken, new DevOption(container, p)));
            }
        }
        foreach (var m in type.GetMethods(Flags))
        {
            if (!m.IsSpecialName && m.GetParameters().Length == 0 && m.ReturnType == typeof(void) && m.DeclaringType == type)
            {
                rows.Add((m.MetadataToken, new DevOption(container, m)));
            }
        }
        // Methods (accessors among them) are numbered in declaration order; categories keep the order they first appear in.
        rows.Sort((a, b) => a.order.CompareTo(b.order));
        var options = rows.Select(r => r.option).ToList();
        var categories = options.Select(o => o.category).Distinct().ToList();
        return options.OrderBy(o => categories.IndexOf(o.category)).ToList();
    }

    public static IReadOnlyList<string> Categories(IEnumerable<DevOption> options) => options.Select(o => o.category).Distinct().ToList();
}
