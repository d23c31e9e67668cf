using System.CommandLine;
using System.CommandLine.Parsing;

namespace GridlockDrive;

/// <summary>
/// What the game's command line and the other programs that start it (the scene runner) share: exit codes,
/// number and <c>WxH</c> parsing, and a strict System.CommandLine set-up whose errors are our own one-line texts.
/// </summary>
public static class CommandLineParts
{
    public const int Success = 0;
    public const int Failure = 1;
    public const int BadArguments = 2;

    /// <summary>Only what our usage texts describe: no response files, no bundled short flags, no directives.</summary>
    public static ParserConfiguration Configuration() => new()
    {
        EnablePosixBundling = false,
        ResponseFileTokenReplacer = null,
    };

    /// <summary>A root command without the library's own help, version and directives (our usage text says it all).</summary>
    public static RootCommand Root(string description)
    {
        var root = new RootCommand(description) { TreatUnmatchedTokensAsErrors = false };
        root.Options.Clear();
        root.Directives.Clear();
        return root;
    }

    /// <summary>A flag: present or not, it takes no value (a word after it is an unknown option).</summary>
    public static Option<bool> Flag(string name, params string[] aliases) =>
        new(name, aliases) { Arity = ArgumentArity.Zero };

    /// <summary>
    /// An option with one value each time it is given (the last one counts). <paramref name="parse"/> turns the
    /// text into the value or null; null, a missing value or one that looks like an option gives <paramref name="error"/>.
    /// </summary>
    public static Option<T?> Valued<T>(string name, string error, Func<string, T?> parse)
        where T : struct => new(name)
        {
            Arity = ArgumentArity.ZeroOrMore,
            AllowMultipleArgumentsPerToken = false,
            CustomParser = result => EachValue(result, error, parse),
        };

    /// <summary>An option whose value is any text that is not blank and does not look like an option.</summary>
    public static Option<string?> Text(string name, string error) => new(name)
    {
        Arity = ArgumentArity.ZeroOrMore,
        AllowMultipleArgumentsPerToken = false,
        CustomParser = result => EachValue<string>(result, error, v => string.IsNullOrWhiteSpace(v) ? null : v),
    };

    private static TValue? EachValue<TValue>(ArgumentResult result, string error, Func<string, TValue?> parse)
    {
        if (result.Tokens.Count == 0)
        {
            result.AddError(error);
            return default;
        }
        TValue? value = default;
        foreach (var token in result.Tokens)
        {
            // "--level --headless" is a missing value, not a level called "--headless".
            value = token.Value.StartsWith("--", StringComparison.Ordinal) ? default : parse(token.Value);
            if (value is null)
            {
                result.AddError(error);
                return default;
            }
        }
        return value;
    }

    /// <summary>
    /// The first fault on the line, reading left to right: an unknown word, or an option whose value was refused.
    /// Null when the line parsed.
    /// </summary>
    public static string? FirstError(ParseResult result, IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(args);
        var faults = new List<(int at, string message)>();
        foreach (var token in result.UnmatchedTokens)
        {
            faults.Add((IndexOf(args, token), $"unknown option '{token}' (try --help)"));
        }
        // Every word must be read as itself: the library would also take "--level=3", a leading "[word]" as a
        // directive and "--" as the end of the options, none of which our usage offers.
        var read = result.Tokens
            .Where(t => t.Type is not (TokenType.DoubleDash or TokenType.Directive))
            .Select(t => t.Value)
            .Concat(result.UnmatchedTokens)
            .ToHashSet(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            if (!read.Contains(args[i]))
            {
                faults.Add((i, $"unknown option '{args[i]}' (try --help)"));
            }
        }
        foreach (var error in result.Errors)
        {
            var option = error.SymbolResult switch
            {
                OptionResult o => o,
                ArgumentResult { Parent: OptionResult o } => o,
                _ => null,
            };
            var at = option?.IdentifierToken is { } id ? IndexOf(args, id.Value) : args.Count;
            faults.Add((at, error.Message));
        }
        return faults.Count == 0 ? null : faults.OrderBy(f => f.at).First().message;
    }

    /// <summary>A whole number of 1 or more, digits only.</summary>
    public static int? PositiveInt(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1 ? n : null;

    /// <summary>A whole number, with an optional leading sign.</summary>
    public static int? WholeInt(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary><c>WIDTHxHEIGHT</c> (or <c>X</c>), each side a whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static (int width, int height)? Size(string text, int min = 1, int max = int.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parts = text.Split('x', 'X');
        if (parts.Length != 2 || PositiveInt(parts[0]) is not { } w || PositiveInt(parts[1]) is not { } h)
        {
            return null;
        }
        return w >= min && h >= min && w <= max && h <= max ? (w, h) : null;
    }

    private static int IndexOf(IReadOnlyList<string> args, string value)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == value)
            {
                return i;
            }
        }
        return args.Count;
    }
}
