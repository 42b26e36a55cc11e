using Skylane.Game.Tests.Scenes;
using Skylane.Game.World;
using Xunit.Abstractions;

namespace Skylane.Game.Tests.Streaming;

/// <summary>The course check over the real scene's course: every section and every pair the streamer can lay is flyable.</summary>
public sealed class CourseCheckTests(ITestOutputHelper output)
{
    [Fact]
    public void Every_section_and_every_pair_of_sections_is_flyable_at_every_speed_from_every_state_the_plane_can_come_in_with()
    {
        using var f = new GameSceneFixture();
        List<CourseCheck.Verdict> verdicts = CourseCheck.OfScene();
        string table = CourseCheck.Table(verdicts);
        output.WriteLine(table);
        Assert.True(verdicts.TrueForAll(v => v.Flyable), table);
    }
}
