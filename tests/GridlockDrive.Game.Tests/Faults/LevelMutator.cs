using System.Text;

namespace GridlockDrive.Game.Tests.Faults;

/// <summary>Damages level files the way a bad edit, a cut-off download or a stray tool would.</summary>
public static class LevelMutator
{
    // Pieces of the level syntax, so many mutants get past the first check and reach the builder.
    private static readonly string[] Tokens =
    {
        "E", "V", "H", "J", "C", "T", "B", "O", "TL", "P", "CW", "-", ",", "---", "---,", "\n", "\r\n", "",
        "C-U-S-V", "C-D-L-H", "C-L-UR-V", "T-R-R-H", "B-U-UL-V", "O-V", "P-1-S", "P-1-E", "P-2-S", "CW-H",
        "TL-U-L-20", "TL-D-S-5", "U", "D", "L", "R", "S", "UL", "UR", "0", "1", "-1", "99", "2147483647",
        "-2147483648", "99999999999", " ", "\t", "é", "\0", "NaN",
    };

    public static string Mutate(string text, Random rng)
    {
        var steps = 1 + rng.Next(3);
        for (var i = 0; i < steps; i++)
        {
            text = MutateOnce(text, rng);
        }
        return text;
    }

    private static string MutateOnce(string text, Random rng)
    {
        var lines = text.Split('\n').ToList();
        switch (rng.Next(10))
        {
            case 0: // cut off anywhere
                return text[..rng.Next(text.Length + 1)];
            case 1: // a token dropped in
            {
                var at = rng.Next(text.Length + 1);
                return text[..at] + Tokens[rng.Next(Tokens.Length)] + text[at..];
            }
            case 2: // a span removed
            {
                var at = rng.Next(text.Length + 1);
                var len = Math.Min(text.Length - at, rng.Next(1, 12));
                return text.Remove(at, len);
            }
            case 3: // one cell replaced by another code
            {
                var li = rng.Next(lines.Count);
                var cells = lines[li].Split(',');
                cells[rng.Next(cells.Length)] = Tokens[rng.Next(Tokens.Length)];
                lines[li] = string.Join(',', cells);
                return string.Join('\n', lines);
            }
            case 4: // a line doubled or dropped
            {
                var li = rng.Next(lines.Count);
                if (rng.Next(2) == 0)
                {
                    lines.Insert(li, lines[li]);
                }
                else
                {
                    lines.RemoveAt(li);
                }
                return string.Join('\n', lines);
            }
            case 5: // two lines swapped
            {
                var a = rng.Next(lines.Count);
                var b = rng.Next(lines.Count);
                (lines[a], lines[b]) = (lines[b], lines[a]);
                return string.Join('\n', lines);
            }
            case 6: // a column added or dropped on one line
            {
                var li = rng.Next(lines.Count);
                var cells = lines[li].Split(',').ToList();
                if (rng.Next(2) == 0 || cells.Count < 2)
                {
                    cells.Insert(rng.Next(cells.Count + 1), Tokens[rng.Next(Tokens.Length)]);
                }
                else
                {
                    cells.RemoveAt(rng.Next(cells.Count));
                }
                lines[li] = string.Join(',', cells);
                return string.Join('\n', lines);
            }
            case 7: // a move limit of any size
            {
                var li = rng.Next(lines.Count);
                var sep = lines[li].IndexOf("---,", StringComparison.Ordinal);
                if (sep >= 0)
                {
                    lines[li] = lines[li][..(sep + 4)] + Tokens[rng.Next(Tokens.Length)];
                }
                return string.Join('\n', lines);
            }
            case 8: // random bytes as text
            {
                var sb = new StringBuilder(text);
                for (var k = rng.Next(1, 6); k > 0 && sb.Length > 0; k--)
                {
                    sb[rng.Next(sb.Length)] = (char)rng.Next(1, 0x250);
                }
                return sb.ToString();
            }
            default: // a huge grid: every line repeated many times over
            {
                var grid = lines.TakeWhile(l => !l.StartsWith("---", StringComparison.Ordinal)).ToList();
                var times = rng.Next(2, 8);
                var wide = grid.Select(l =>
                {
                    var sep = l.IndexOf("---", StringComparison.Ordinal);
                    var cells = sep < 0 ? l : l[..sep];
                    return string.Concat(Enumerable.Repeat(cells, times)) + (sep < 0 ? "" : l[sep..]);
                });
                return string.Join('\n', Enumerable.Repeat(wide, rng.Next(1, 4)).SelectMany(x => x)) + "\n---\n";
            }
        }
    }
}
