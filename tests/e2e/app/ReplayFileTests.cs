using Tarvex.App.Replays;

namespace Tarvex.E2E.Tests.App;

/// <summary>The replay text form: what is written reads back bit for bit, and a broken file names its line.</summary>
public sealed class ReplayFileTests
{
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
        end 12 00ff00ff00ff00ff
        """;

    [Fact]
    public void Written_replays_read_back_to_the_same_bits()
    {
        var file = ReplayFile.Read(new StringReader(Good), "good.replay");
        var text = new StringWriter { NewLine = "\n" };
        file.Write(text);

        Assert.Equal(Good.ReplaceLineEndings("\n") + "\n", text.ToString());
        Assert.Equal((-4, 2, true, 12, "00ff00ff00ff00ff"), (file.Seed, file.Level, file.LevelAsked, file.Frames, file.StateHash));
        Assert.Equal([0, null, 3], file.Progress);
        Assert.Equal(new ReplayRecord(1, ReplayRecordKind.FrameTime, 0, 0, 1f / 60f, 0f), file.Records[0]);
        Assert.Equal(new ReplayRecord(9, ReplayRecordKind.PointerDown, -1, 0, 640.25f, 360f), file.Records[2]);
        Assert.Equal(new ReplayRecord(11, ReplayRecordKind.Axis, 0, 0, -0.359375f, 0f), file.Records[6]);
        Assert.Equal(new ReplayRecord(11, ReplayRecordKind.Focus, 0, 0, 0f, 0f), file.Records[7]);
        var player = new ReplayPlayer(file);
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
    [InlineData("trench-riders replay 1\nseed 1\nlevel 1\nprogress - - -\n5 k 1 1\nend 4 0000000000000000\n", "x.replay, line 6: the end line should read 'end FRAMES HASH' with at least 5 frames")]
    [InlineData("trench-riders replay 1\nseed 1\nlevel 1\nprogress - - -\n5 a 0 1.5\n", "x.replay, line 5: '1.5' should be a number from -1 to 1")]
    [InlineData("trench-riders replay 1\nseed 1\nlevel 1\nprogress - - -\n5 a 2 0.5\n", "x.replay, line 5: '2' should be a whole number from 0 to 1")]
    [InlineData("trench-riders replay 1\nseed 1\nlevel 1\nprogress - - -\n5 f 1 1\n", "x.replay, line 5: a 'f' record takes 1 values, not 2")]
    [InlineData("trench-riders replay 1\nseed 1\nlevel 1\nprogress - - -\nend 4 00000000\n", "x.replay, line 5: the state hash '00000000' is not 16 hexadecimal digits")]
    [InlineData("trench-riders replay 1\nseed 1\nlevel 1\nprogress - - -\nend 4 0000000000000000\n1 m -1 0 0\n", "x.replay, line 6: nothing may follow the end line")]
    public void A_broken_replay_is_refused_with_the_line_where_it_breaks(string text, string message)
    {
        var ex = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(new StringReader(text), "x.replay"));
        Assert.Equal(message, ex.Message);
    }
}
