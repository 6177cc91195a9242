/*
 * Checks that StderrLog keeps its caller free when the output blocks, accounts for each line it
 * had to drop, and writes one line per entry in order. The first test fills the log while
 * StuckWriter holds all writes back, then releases it and drains the log before reading the text;
 * the second uses an ordinary StringWriter.
 */
using System.Globalization;
using System.Text;
using Quibbix.Desktop;

namespace Quibbix.Tests.Desktop;

public sealed class StderrLogTests
{
    [Fact]
    public async Task A_standard_error_nobody_reads_never_holds_up_the_caller_and_what_was_dropped_is_counted()
    {
        const int Lines = 10_000;
        using var stuck = new StuckWriter();
        var log = new StderrLog(stuck, capacity: 100);

        // Before, each line was written on the caller's thread and the first one stayed stuck with the pipe.
        await Task.Run(() =>
        {
            for (var i = 0; i < Lines; i++)
            {
                log.Write($"line {i}");
            }
        }).WaitAsync(TimeSpan.FromSeconds(30));
        // Released only after all lines were handed over, so the small capacity must have
        // overflowed by then.
        stuck.Release();

        Assert.True(log.Drain(TimeSpan.FromSeconds(30)));
        // The text ends with a newline, so the last piece of the split is empty and is left off.
        var written = stuck.Text.Split('\n')[..^1];
        var counts = written.Where(l => l.StartsWith("log: ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(counts);
        Assert.All(counts, l => Assert.Matches(@"^log: \d+ lines dropped, standard error was not read$", l));
        var numbers = written.Except(counts).Select(l => int.Parse(l["line ".Length..], CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(numbers.Order(), numbers);
        // Kept and dropped lines must add up: 150 written would need counts totalling 9850.
        Assert.Equal(Lines, numbers.Count + counts.Sum(l => int.Parse(l.Split(' ')[1], CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void Each_entry_is_one_line_in_the_order_written()
    {
        using var output = new StringWriter();
        var log = new StderrLog(output, capacity: 100);

        log.Write("first\nsecond half");
        // A CRLF turns into a single space, not two.
        log.Write("third\r\n");

        Assert.True(log.Drain(TimeSpan.FromSeconds(30)));
        Assert.Equal("first second half\nthird \n", output.ToString());
    }

    /// <summary>Standard error as a pipe nobody reads: writing blocks until released.</summary>
    private sealed class StuckWriter : TextWriter
    {
        private readonly ManualResetEventSlim open = new();
        private readonly StringBuilder text = new();

        public override Encoding Encoding => Encoding.UTF8;

        public string Text
        {
            get
            {
                lock (text)
                {
                    return text.ToString();
                }
            }
        }

        public void Release() => open.Set();

        /// <summary>
        /// Goes through the string overload so that single characters wait at the gate too.
        /// </summary>
        public override void Write(char value) => Write(value.ToString());

        public override void Write(string? value)
        {
            open.Wait();
            lock (text)
            {
                text.Append(value);
            }
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                // Opened before it is disposed, so a writer still waiting is let go.
                open.Set();
                open.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}
