/*
 * Checks the reader and writer of the replay text form in memory, without starting the app. One
 * sample goes through ReplayFile.Read and Write and must come out unchanged, while a table of
 * broken texts must each raise ReplayFormatException with an exact message. ReplayPlayer is then
 * asked for frame times, to show how time records carry forward to later frames. EndlessZeros
 * stands for input that has neither an end nor a line break, which the reader has to give up on by
 * itself.
 */
using Tarvex.App.Replays;

namespace Tarvex.E2E.Tests.App;

/// <summary>The replay text form: what is written reads back bit for bit, and a broken file names its line.</summary>
public sealed class ReplayFileTests
{
    /// <summary>
    /// Holds a record of each kind but 'm', with the optional "asked" line and a progress line that
    /// mixes numbers and "-". The writer must reproduce it exactly, so numbers have to stay in the
    /// form the writer gives them.
    /// </summary>
    private const string Good = """
        trench-riders replay 1
        seed -4
        level 2
        asked
        progress 0 - 3
        1 t 0.016666668
        1 s 1280 720 96.18935
        9 d -1 640.25 360
        9 u -1 640.25 360
        10 k 256 1
        10 b 1 0
        11 a 0 -0.359375
        11 f 0
        11 g 1.3
        end 12 00ff00ff00ff00ff
        """;

    [Fact]
    public void Written_replays_read_back_to_the_same_bits()
    {
        var file = ReplayFile.Read(new StringReader(Good), "good.replay");
        // The line end is fixed because StringWriter otherwise uses the platform's, and the
        // comparison below would fail on Windows.
        var text = new StringWriter { NewLine = "\n" };
        file.Write(text);

        // A raw string takes its line ends from the source file and has none after its last line,
        // so the ends are made uniform and one is added.
        Assert.Equal(Good.ReplaceLineEndings("\n") + "\n", text.ToString());
        Assert.Equal((-4, 2, true, 12, "00ff00ff00ff00ff"), (file.Seed, file.Level, file.LevelAsked, file.Frames, file.StateHash));
        // A "-" in the progress line reads as null, which keeps it apart from a stored 0.
        Assert.Equal([0, null, 3], file.Progress);
        // The text 0.016666668 has enough digits to parse back to exactly the float 1/60, so
        // equality without a tolerance holds.
        Assert.Equal(new ReplayRecord(1, ReplayRecordKind.FrameTime, 0, 0, 1f / 60f, 0f), file.Records[0]);
        Assert.Equal(new ReplayRecord(9, ReplayRecordKind.PointerDown, -1, 0, 640.25f, 360f), file.Records[2]);
        Assert.Equal(new ReplayRecord(11, ReplayRecordKind.Axis, 0, 0, -0.359375f, 0f), file.Records[6]);
        Assert.Equal(new ReplayRecord(11, ReplayRecordKind.Focus, 0, 0, 0f, 0f), file.Records[7]);
        Assert.Equal(new ReplayRecord(11, ReplayRecordKind.DragSensitivity, 0, 0, 1.3f, 0f), file.Records[8]);
        var player = new ReplayPlayer(file);
        // The only time record is at frame 1, and its value still applies at frame 12, the last
        // frame.
        Assert.Equal(1f / 60f, player.FrameTime(12));
    }

    [Theory]
    [InlineData("", "x.replay, line 1: the file ends before its format line (truncated)")]
    [InlineData("trench-riders replay 1\nseed 1\n", "x.replay, line 3: the file ends before its level line (truncated)")]
    [InlineData("trench-riders replay 1\nseed 1\nlevel 0\n", "x.replay, line 3: expected 'level N' with a whole number N of at least 1")]
    [InlineData("trench-riders replay 1\nseed 1\nlevel 1\nprogress - -\n", "x.replay, line 4: expected 'progress' and 3 values (a number or -)")]
    [InlineData("hello\n", "x.replay, line 1: not a replay: it should begin with 'trench-riders replay 1'")]
    [InlineData("trench-riders replay 1\nseed 1\nlevel 1\nprogress - - -\n5 m -1 1 1\n4 m -1 1 1\n", "x.replay, line 6: frame 4 comes after frame 5")]
    [InlineData("trench-riders replay 1\nseed 1\nlevel 1\nprogress - - -\n5 t -1\n", "x.replay, line 5: '-1' should be a number from 0 to 10")]
    [InlineData("trench-riders replay 1\nseed 1\nlevel 1\nprogress - - -\n5 m -1 NaN 1\n", "x.replay, line 5: 'NaN' should be a number from -1000000 to 1000000")]
    [InlineData("trench-riders replay 1\nseed 1\nlevel 1\nprogress - - -\n5 k 1 1\nend 4 0000000000000000\n", "x.replay, line 6: the end line should read 'end FRAMES HASH' with 5 to 5184000 frames")]
    [InlineData("trench-riders replay 1\nseed 1\nlevel 1\nprogress - - -\n5 a 0 1.5\n", "x.replay, line 5: '1.5' should be a number from -1 to 1")]
    [InlineData("trench-riders replay 1\nseed 1\nlevel 1\nprogress - - -\n5 a 2 0.5\n", "x.replay, line 5: '2' should be a whole number from 0 to 1")]
    [InlineData("trench-riders replay 1\nseed 1\nlevel 1\nprogress - - -\n5 f 1 1\n", "x.replay, line 5: a 'f' record takes 1 values, not 2")]
    [InlineData("trench-riders replay 1\nseed 1\nlevel 1\nprogress - - -\n5 g 0\n", "x.replay, line 5: '0' should be a number from 0.01 to 100")]
    [InlineData("trench-riders replay 1\nseed 1\nlevel 1\nprogress - - -\nend 4 00000000\n", "x.replay, line 5: the state hash '00000000' is not 16 hexadecimal digits")]
    [InlineData("trench-riders replay 1\nseed 1\nlevel 1\nprogress - - -\nend 4 0000000000000000\n1 m -1 0 0\n", "x.replay, line 6: nothing may follow the end line")]
    [InlineData("trench-riders replay 1\nseed 1\nlevel 1\nprogress - - -\nend 2147483647 0000000000000000\n", "x.replay, line 5: the end line should read 'end FRAMES HASH' with 1 to 5184000 frames")]
    [InlineData("trench-riders replay 1\nseed 1\nlevel 1\nprogress - - -\nend 5184001 0000000000000000\n", "x.replay, line 5: the end line should read 'end FRAMES HASH' with 1 to 5184000 frames")]
    [InlineData("trench-riders replay 1\nseed 1\nlevel 1\nprogress - - -\n5184001 k 1 1\n", "x.replay, line 5: frame 5184001 is past the most a replay holds (5184000)")]
    [InlineData("trench-riders replay 1\nseed 1\nlevel 100001\n", "x.replay, line 3: level 100001 is more than any game holds (at most 100000)")]
    [InlineData("trench-riders replay 1\nseed 1\nlevel 1\nprogress - - -\n1 m -1 0 0" + "                                                                                                                                                                                                                                                                                  \n", "x.replay, line 5: the line is longer than 256 characters: this is not a replay")]
    public void A_broken_replay_is_refused_with_the_line_where_it_breaks(string text, string message)
    {
        var ex = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(new StringReader(text), "x.replay"));
        Assert.Equal(message, ex.Message);
    }

    /// <summary>
    /// The reader must stop by counting characters, since waiting for a line end or the end of the
    /// stream would go on until memory ran out.
    /// </summary>
    [Fact]
    public void A_file_without_line_ends_is_refused_after_one_bounded_line()
    {
        // As /dev/zero reads: bytes without end, never a line end.
        using var endless = new StreamReader(new EndlessZeros());
        var ex = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(endless, "zero"));
        Assert.Equal("zero, line 1: the line is longer than 256 characters: this is not a replay", ex.Message);
    }

    [Fact]
    public void Frame_times_follow_the_time_lines_from_their_frame_on()
    {
        var file = ReplayFile.Read(new StringReader("trench-riders replay 1\nseed 1\nlevel 1\nprogress - - -\n3 t 0.5\n3 t 0.25\n7 t 0.125\nend 2000000 0000000000000000\n"), "t.replay");
        var player = new ReplayPlayer(file);

        // Frames 0 to 2 come before any time record and get 1/60. Frame 3 has two records and the
        // later one, 0.25, wins and lasts through frame 6. From frame 7 on it is 0.125, even at
        // frame 1,999,999, far past the last record.
        Assert.Equal([1f / 60f, 1f / 60f, 1f / 60f, 0.25f, 0.25f, 0.125f, 0.125f], [player.FrameTime(0), player.FrameTime(1), player.FrameTime(2), player.FrameTime(3), player.FrameTime(6), player.FrameTime(7), player.FrameTime(1_999_999)]);
    }

    private sealed class EndlessZeros : Stream
    {
        /// <summary>
        /// StreamReader refuses a stream that says it cannot be read, so this has to be true.
        /// </summary>
        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => 0; set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count)
        {
            // The requested range is cleared and reported as filled. Returning 0 would mean the
            // end of the stream, and the reader would then see a short file instead of an endless
            // line.
            Array.Clear(buffer, offset, count);
            return count;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
