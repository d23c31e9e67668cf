namespace GridlockDrive.Game.Level;

/// <summary>A level file that cannot be built. The message names the file and the fault.</summary>
public sealed class LevelFileException : Exception
{
    public LevelFileException(string path, string fault, int? line = null)
        : this(path, fault, line, null)
    {
    }

    /// <summary>A level that failed while being built; <paramref name="inner"/> is what failed.</summary>
    public LevelFileException(string path, string fault, int? line, Exception? inner)
        : base(line == null ? $"{Printable(path)}: {Printable(fault)}" : $"{Printable(path)} line {line}: {Printable(fault)}", inner)
    {
        this.path = path;
        this.fault = Printable(fault);
        this.line = line;
    }

    public LevelFileException()
        : this("?", "unknown fault")
    {
    }

    public LevelFileException(string message)
        : this("?", message)
    {
    }

    public LevelFileException(string message, Exception inner)
        : base(message, inner)
    {
        path = "?";
        fault = message;
    }

    public string path { get; }

    public string fault { get; }

    /// <summary>1-based line number in the file, where the fault has one.</summary>
    public int? line { get; }

    /// <summary>
    /// File text as it may be shown: control characters written as escapes, so a quoted "\r" or an
    /// escape sequence cannot rewrite the player's terminal line.
    /// </summary>
    // A reason quotes a field or a line, never a whole file.
    private const int MAX_QUOTED = 300;

    public static string Printable(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? "";
        }
        if (text.Length > MAX_QUOTED)
        {
            text = text[..MAX_QUOTED] + "…";
        }
        if (!text.Any(char.IsControl))
        {
            return text;
        }
        var b = new System.Text.StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            b.Append(c switch
            {
                '\r' => "\\r",
                '\n' => "\\n",
                '\t' => "\\t",
                _ when char.IsControl(c) => "\\u" + ((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture),
                _ => c.ToString(),
            });
        }
        return b.ToString();
    }
}
