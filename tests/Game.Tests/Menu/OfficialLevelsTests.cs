/*
 * Checks the official levels page against scores stored in a fake backend. The helper stores the
 * scores, opens the menu and goes to the page; Cards then reads the visible cards and Shape turns
 * them into a string such as OOL, O for a playable card and L for a locked one. Series changes and
 * level starts go through the page's own buttons, and their effect is read from the persistent
 * infos and the runtime map list. Clicks and status changes need some frames before the cards are
 * read again.
 */
using Vornak.Content;
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Maps;
using Vornak.UI;

namespace Vornak.Tests.Menu;

/// <summary>The official levels page: the lock rule, the stars, the series and what playing a level starts.</summary>
public class OfficialLevelsTests
{
    /// <summary>
    /// The scores callback runs before Open, so the page is filled with them from the start. It
    /// gets the whole world because it needs the series' maps as well as the backend.
    /// </summary>
    private static MenuWorld OnOfficials(Action<MenuWorld>? scores = null)
    {
        var m = new MenuWorld();
        m.backend.nickname = "Ada";
        scores?.Invoke(m);
        m.Open();
        m.Scene.pages.Open(MenuScene.OFFICIALS);
        m.Frames();
        return m;
    }

    /// <summary>
    /// Inactive children are left out, since the parent may hold cards that aren't shown. The order
    /// is the child order, so index 0 is the first level.
    /// </summary>
    private static List<GameObject> Cards(MenuWorld m)
    {
        var parent = m.Scene.officials.levelsParent!.Transform;
        return Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).GameObject).Where(g => g.ActiveSelf).ToList();
    }

    /// <summary>
    /// A card counts as playable when it carries UIOfficialLevelRefs, and as locked when it has
    /// none.
    /// </summary>
    private static string Shape(MenuWorld m) => string.Concat(Cards(m).Select(c => c.GetComponent<UIOfficialLevelRefs>() is null ? "L" : "O"));

    // stars per map of the first series: -1 none stored, 0..3 a completion, "f" a stored failure only
    [Theory]
    [InlineData("- - -", "OLL")]
    [InlineData("2 - -", "OOL")]
    [InlineData("2 - 3", "OOO")]
    [InlineData("1 2 3", "OOO")]
    [InlineData("f - -", "OLL")]
    [InlineData("f f -", "OLL")]
    [InlineData("- - 3", "OLO")]
    public void ALevelOpensOnceEveryEarlierLevelIsSolvedOrOnceItIsSolvedItself(string stored, string expected)
    {
        // In "2 - 3" the second level opens because the first is solved, and the third because it
        // is solved itself. In "- - 3" the first is open as nothing comes before it, the second
        // stays locked, and the third is open on its own score: OLO. A stored failure solves
        // nothing, so "f f -" gives OLL.
        using var m = OnOfficials(w =>
        {
            var marks = stored.Split(' ');
            for (int i = 0; i < marks.Length; i++)
            {
                if (marks[i] == "-") continue;
                if (marks[i] == "f") w.backend.Score(w.series[0].maps[i], 0, succeeded: false);
                else w.backend.Score(w.series[0].maps[i], int.Parse(marks[i]));
            }
        });
        Assert.Equal(expected, Shape(m));
    }

    [Fact]
    public void PlayableCardsShowTheirNumberAndTheBestStarsAndAFailedLevelShowsEmptyStars()
    {
        using var m = OnOfficials(w =>
        {
            w.backend.Score(w.series[0].maps[0], 1);
            w.backend.Score(w.series[0].maps[0], 3, moves: 8);
            w.backend.Score(w.series[0].maps[1], 0, succeeded: false);
        });
        var refs = Cards(m).Select(c => c.GetComponent<UIOfficialLevelRefs>()).ToList();
        Assert.Equal("1", refs[0]!.lvlNumber!.Value);
        Assert.Equal("2", refs[1]!.lvlNumber!.Value);
        // the best attempt (fewest moves) counts
        Assert.Equal(3, refs[0]!.stars!.ShownScore);
        Assert.Equal(0, refs[1]!.stars!.ShownScore);
        Assert.True(refs[1]!.stars!.starsOff[0].GameObject.ActiveSelf);
        // The second level was only failed, so the third is still locked and its card has no refs.
        Assert.Null(refs[2]);
    }

    [Fact]
    public void TheStarWidgetClampsScoresAboveItsSlotsAndHidesForNone()
    {
        using var m = OnOfficials();
        var stars = Cards(m)[0].GetComponent<UIOfficialLevelRefs>()!.stars!;
        // With all times at zero the end state must stand at once, so the colours are read without
        // running a frame.
        stars.SetScore(5, 0f, 0f, 0f, 0);
        Assert.Equal(3, stars.ShownScore);
        Assert.All(stars.starsOn!, s => Assert.Equal(1f, s.Color.a));

        stars.SetScore(-1, 0.3f, 0.1f, 0.3f, 0);
        Assert.All(stars.starsOn!.Concat(stars.starsOff), s => Assert.False(s.GameObject.ActiveSelf));

        // Real fade times need the clock to run. One second is enough for the two lit stars to
        // reach full alpha, and rounding absorbs what the fade leaves over.
        stars.SetScore(2, 0.3f, 0.1f, 0.3f, 0);
        m.Host.RunFor(1.0);
        Assert.Equal(new[] { 1f, 1f, 0f }, stars.starsOn!.Select(s => MathF.Round(s.Color.a, 2)));
        Assert.All(stars.starsOff, s => Assert.Equal(1f, s.Color.a, 2));
    }

    [Fact]
    public void PreviousAndNextWrapRoundTheSeriesAndAStoredIndexOutOfRangeIsBroughtBack()
    {
        using var m = new MenuWorld();
        m.backend.nickname = "Ada";
        // Three series exist, and 7 comes back as 1, the remainder of 7 divided by 3; clamping to
        // the last one would give 2.
        m.flow.A.persistentInfos.officialLevelsSerie = 7;
        m.Open();
        m.Scene.pages.Open(MenuScene.OFFICIALS);
        m.Frames();
        var infos = m.flow.A.persistentInfos;
        Assert.Equal(1, infos.officialLevelsSerie);

        m.Scene.officials.next!.Click();
        Assert.Equal(2, infos.officialLevelsSerie);
        m.Scene.officials.next!.Click();
        Assert.Equal(0, infos.officialLevelsSerie);
        m.Scene.officials.previous!.Click();
        Assert.Equal(2, infos.officialLevelsSerie);
        // The index changes at the click, but the cards are read only after some frames.
        m.Frames();
        Assert.Equal("OLL", Shape(m));
    }

    [Fact]
    public void PlayingLevelTwoOfTheFirstSeriesPlaysTheRestOfItThenTheLaterSeriesInANewList()
    {
        using var m = OnOfficials(w => w.backend.Score(w.series[0].maps[0], 2));
        // The arrays themselves are kept, not copies, so the checks below can tell whether the
        // series still hold the same ones and whether the list got its own.
        var authored = m.series.Select(s => s.maps).ToArray();
        // Back and forth ends on the same series, so the level is started from cards that have
        // been through a series change.
        m.Scene.officials.previous!.Click();
        m.Scene.officials.next!.Click();
        var second = Cards(m)[1].GetComponent<UIOfficialLevelRefs>()!;
        second.button!.Click();
        m.Frames(3);

        var list = m.flow.A.runtimeMapList;
        Assert.Equal(PersistentInfos.PLAY_SCENE, m.World.Scenes.ActiveIndex);
        Assert.Equal(PersistentInfos.PlayMode.OFFICIAL, m.flow.A.persistentInfos.playMode);
        // The list begins with the whole first series, so the second level has index 1 and the
        // first one stays in front of it.
        Assert.Equal(1, list.index);
        Assert.Equal(m.series.SelectMany(s => s.maps), list.maps);
        Assert.All(authored, a => Assert.NotSame(a, list.maps));
        // the authored series are as they were
        for (int s = 0; s < m.series.Length; s++) Assert.Same(authored[s], m.series[s].maps);
        Assert.Equal(3, m.series[0].maps.Length);
        Assert.Contains("load_play_scene", m.flow.analytics.events);
    }

    [Fact]
    public void WithoutALoadedRecordThePageWaitsAndFillsOnceTheRecordComes()
    {
        using var m = new MenuWorld();
        m.backend.loaded = false;
        m.Open();
        m.Scene.pages.Open(MenuScene.OFFICIALS);
        m.Frames();
        Assert.Empty(Cards(m));

        m.backend.loaded = true;
        m.backend.nickname = "Ada";
        // Changing the backend's fields tells the page nothing; raising the status is what makes
        // it fill its cards.
        m.backend.RaiseStatus();
        m.Frames();
        Assert.Equal("OLL", Shape(m));
    }

    [Fact]
    public void TheDuplicateCheckNamesAMapThatTwoSeriesShare()
    {
        using var m = OnOfficials();
        using var log = Log.Capture();
        m.Scene.officials.FindDuplicates();
        Assert.Contains("There are no duplicates in the official maps", log.Messages(LogLevel.INFO));

        // Append builds a new array, so the third series gets the first series' second map as an
        // extra entry, the one map the check should name.
        m.series[2].maps = m.series[2].maps.Append(m.series[0].maps[1]).ToArray();
        m.Scene.officials.FindDuplicates();
        Assert.Contains("Found duplicate in official maps for map:s1-2", log.Messages(LogLevel.ERROR));
        Assert.Contains("and in serie:s3", log.Messages(LogLevel.ERROR));
    }
}
