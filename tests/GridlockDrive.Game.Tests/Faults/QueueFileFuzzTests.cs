using System.Text;
using GridlockDrive.Game.Services;
using Nork.Framework.Analytics;
using Xunit.Abstractions;

namespace GridlockDrive.Game.Tests.Faults;

/// <summary>Damaged analytics queue files: the reader answers with a whole queue or a <see cref="FormatException"/>, nothing else.</summary>
public sealed class QueueFileFuzzTests(ITestOutputHelper output)
{
    private static string ValidQueue(Random rng)
    {
        var events = new List<(string, Parameter[])>();
        for (var i = 0; i < 6; i++)
        {
            events.Add(("level_" + i, new[]
            {
                new Parameter("level", (long)rng.Next()),
                new Parameter("ratio", rng.NextDouble()),
                new Parameter("odd", i % 2 == 0 ? double.NaN : double.PositiveInfinity),
                new Parameter("user", "ü-\"quoted\"\\n" + i),
            }));
        }
        return EventQueueFile.Serialize(events);
    }

    private const string Alphabet = "{}[]\",:\\-.0123456789eEnulltrueflsdobgkind value name parameters\n\r\t\u0000é😀";

    private static string Mutate(string text, Random rng)
    {
        var sb = new StringBuilder(text);
        for (var steps = 1 + rng.Next(4); steps > 0; steps--)
        {
            var at = rng.Next(sb.Length + 1);
            switch (rng.Next(5))
            {
                case 0:
                    sb.Length = at;
                    break;
                case 1:
                    sb.Insert(at, Alphabet[rng.Next(Alphabet.Length)]);
                    break;
                case 2:
                    sb.Remove(at, Math.Min(sb.Length - at, 1 + rng.Next(10)));
                    break;
                case 3:
                    var from = rng.Next(sb.Length + 1);
                    var piece = sb.ToString(from, Math.Min(sb.Length - from, rng.Next(40)));
                    sb.Insert(at, piece);
                    break;
                default:
                    if (sb.Length > 0)
                    {
                        sb[Math.Min(at, sb.Length - 1)] = (char)rng.Next(1, 0x3000);
                    }
                    break;
            }
        }
        return sb.ToString();
    }

    [Fact]
    public void TheQueueReaderRaisesOnlyFormatErrorsForDamagedFiles()
    {
        var rng = new Random(2718);
        var cases = FaultScale.Of(3000);
        var (read, refused) = (0, 0);
        var faults = new List<string>();
        for (var i = 0; i < cases; i++)
        {
            var mutant = Mutate(ValidQueue(rng), rng);
            try
            {
                var events = EventQueueFile.Parse(mutant);
                // What reads back must write out and read back the same.
                Assert.Equal(events.Count, EventQueueFile.Parse(EventQueueFile.Serialize(events)).Count);
                read++;
            }
            catch (FormatException)
            {
                refused++;
            }
            catch (Exception e)
            {
                faults.Add($"case {i}: {e.GetType().Name}: {e.Message}\n{mutant}");
            }
        }
        output.WriteLine($"{cases} damaged queues: {read} read, {refused} refused, {faults.Count} other faults");
        Assert.True(faults.Count == 0, string.Join("\n\n", faults.Take(3)));
        Assert.True(read > 0 && refused > 0);
    }
}
