using System.Globalization;
using Lumenkey.Core;
using Lumenkey.Engine;

namespace Lumenkey.Tests.Core;

[Collection("Engine")]
public class FormatTests
{
    [Theory]
    [InlineData("vi-VN", 1234567, "1.234.567")]
    [InlineData("vi-VN", 0, "0")]
    [InlineData("vi-VN", 999, "999")]
    [InlineData("en-US", 1234567, "1,234,567")]
    [InlineData("en-US", -1234.5, "-1,235")]
    [InlineData("en-US", 2.5, "3")]
    [InlineData("en-US", -0.4, "0")] // rounds to -0: zero carries no sign
    [InlineData("vi-VN", -0.0, "0")]
    [InlineData("en-US", -0.5, "-1")]
    public void Number_dot_groups_by_the_current_culture(string culture, double n, string expected)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try { Assert.Equal(expected, StringUtils.getNumberDot(n)); Assert.Equal(expected, CommonUtility.FormatThousands(n)); }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Theory]
    [InlineData(0, "00", "0sec")]
    [InlineData(5, "05", "5sec")]
    [InlineData(75, "01:15", "1m 15sec")]
    [InlineData(600, "10:00", "10m 0sec")]
    [InlineData(3600, "1:00:00", "1h 0sec")]
    [InlineData(3605, "1:00:05", "1h 5sec")]
    [InlineData(3661, "1:01:01", "1h 1m 1sec")]
    [InlineData(86405, "1:00:00:05", "1d 5sec")]
    [InlineData(-7, "00", "0sec")]
    public void Clock_and_duration_texts(int seconds, string clock, string duration)
    {
        Assert.Equal(clock, CommonUtility.FormatClock(seconds));
        Assert.Equal(duration, CommonUtility.FormatDuration(seconds));
    }

    [Theory]
    [InlineData("Đường", "Duong")]
    [InlineData("Hướng Dẫn Ấm Áp", "Huong Dan Am Ap")]
    [InlineData("plain text", "plain text")]
    [InlineData("mañana", "mañana")]
    public void Diacritics_by_table(string text, string expected) => Assert.Equal(expected, StringUtils.ConvertStringToUnUnicode(text));

    [Fact]
    public void Decomposition_strips_marks_the_table_leaves()
    {
        Assert.Equal("manana Duong", StringUtils.convertToUnSign3("mañana Đường"));
    }

    [Fact]
    public void Contains_ignore_case_does_not_depend_on_the_culture()
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("tr-TR"); // I lower-cases to a dotless ı here
        try
        {
            Assert.True(CommonUtility.ContainsIgnoreCase(new[] { "TUTORIAL" }, "tutorial"));
            Assert.False(CommonUtility.ContainsIgnoreCase(Array.Empty<string>(), "tutorial"));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void Shuffle_keeps_the_elements()
    {
        var list = Enumerable.Range(0, 50).ToList();
        RandomUtility.Shuffle(list, new Random(3));
        Assert.Equal(Enumerable.Range(0, 50), list.OrderBy(x => x));
        Assert.NotEqual(Enumerable.Range(0, 50), list);
    }
}

[Collection("Engine")]
public class PoolTests : GameTestBase
{
    [Fact]
    public void Spawn_release_and_dead_entries()
    {
        var pool = new ObjectPool();
        Assert.Null(pool.Spawn());

        var a = new Entity("a");
        var b = new Entity("b");
        pool.AddUsed(a);
        pool.AddUsed(b);
        pool.Release(a, false);
        pool.Release(a, false); // a second release of the same object
        Assert.Equal(1, pool.FreeCount);
        Assert.Same(a, pool.Spawn());
        Assert.True(a.ActiveSelf);
        Assert.Null(pool.Spawn()); // never handed out twice

        pool.DeactivateAllUsed();
        Assert.False(a.ActiveSelf);
        Assert.Equal(0, pool.UsedCount);
        Assert.Same(b, pool.Spawn()); // b was first in the used list
        Assert.True(b.ActiveSelf);

        EngineObject.DestroyNow(a);
        Assert.Null(pool.Spawn()); // only a dead entry left: dropped
        Assert.Equal(0, pool.FreeCount);

        var c = new Entity("c");
        pool.AddUsed(c);
        EngineObject.DestroyNow(c);
        pool.DeactivateAllUsed(); // dead entries are skipped, not touched; b goes back
        Assert.Equal(1, pool.FreeCount);
        pool.DestroyAll();
        Assert.True(b.IsDestroyed);
    }
}

public class Greeter : SingletonComponent<Greeter> { }
public class Keeper : Singleton<Keeper> { }

[Collection("Engine")]
public class SingletonTests : GameTestBase
{
    [Fact]
    public void Light_singleton_is_created_once_survives_a_scene_load_and_removes_duplicates()
    {
        SingletonComponent<Greeter>.ResetStatic();
        Scenes.Register("A", () => new Entity("A"));
        Scenes.Register("B", () => new Entity("B"));
        Scenes.Load("A");
        Frames(1);
        var g = Greeter.Instance;
        Assert.Equal("Greeter", g.Entity.Name);
        Assert.Same(g, Greeter.Instance);
        var second = new Entity("other").AddComponent<Greeter>();
        Frames(1);
        Assert.True(second.IsDestroyed);
        Scenes.Load("B");
        Frames(2);
        Assert.True(g);
        Assert.Same(g, Greeter.Instance);
        Assert.Single(Entity.FindAll<Greeter>());
        SingletonComponent<Greeter>.ResetStatic();
    }

    [Fact]
    public void Guarded_singleton_is_found_again_after_its_scene_ends_and_refused_after_quit()
    {
        Singleton<Keeper>.ResetStatic();
        Scenes.Register("A", () => new Entity("Placed").AddComponent<Keeper>());
        Scenes.Register("B", () => new Entity("B"));
        Scenes.Load("A");
        Frames(1);
        var placed = Keeper.Instance;
        Assert.Equal("Placed", placed!.Entity.Name);
        Scenes.Load("B");
        Frames(2);
        Assert.False(placed);
        var made = Keeper.Instance; // the next access creates one instead of giving up
        Assert.NotNull(made);
        Assert.Equal("(singleton) Keeper", made!.Entity.Name);
        Assert.Equal(1, Count(LogLevel.Info, "(singleton) Keeper"));

        Engine.Quit();
        Frames(1);
        Engine.Shutdown();
        Assert.Null(Keeper.Instance);
        Assert.Equal(1, Count(LogLevel.Warn, "already destroyed on application quit"));
        Singleton<Keeper>.ResetStatic();
    }

    [Fact]
    public void Routine_runners()
    {
        bool ran = false;
        CoroutineFunction.Instance.PlayAfterTime(0f, () => ran = true);
        Assert.False(ran);
        Frames(2);
        Assert.True(ran);

        Coroutiner.Run(Nothing());
        Frames(2);
        Assert.Empty(Entity.FindAll<CoroutinerInstance>(true));
        static System.Collections.IEnumerator Nothing() { yield break; }
    }
}
