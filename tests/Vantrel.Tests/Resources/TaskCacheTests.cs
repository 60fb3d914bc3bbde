/*
 * Checks the order, path lookup and walking rules of TaskCache with bare LoadTask objects that
 * carry only a path, so no loader or frame loop is needed. The walk test runs one table of changes
 * against forward and backward walks, altering the list from inside the loop.
 */
using Vantrel.Resources;

namespace Vantrel.Tests.Resources;

public class TaskCacheTests
{
    private static LoadTask Task(string path) => new() { path = path };

    /// <summary>
    /// Returns the tasks in argument order, so a test can name them by index even after they have
    /// left the list.
    /// </summary>
    private static (TaskCache<LoadTask> list, LoadTask[] tasks) Listed(params string[] paths)
    {
        var list = new TaskCache<LoadTask>();
        var tasks = paths.Select(Task).ToArray();
        foreach (var t in tasks) Assert.True(list.Add(t));
        return (list, tasks);
    }

    [Fact]
    public void Lookups_by_path_ignore_case_and_slashes_and_keep_the_order_of_adding()
    {
        // The first and third paths are equal once case and slashes are ignored, yet both are
        // listed: Add refuses the same object twice, not the same path.
        var (list, t) = Listed(@"UI\Main.u3d", "other.u3d", "ui/main.u3d");
        Assert.Equal(new[] { t[0], t[2] }, list.WithPath("ui/MAIN.u3d"));
        // Lookup does not supply a missing extension.
        Assert.Empty(list.WithPath("ui/main"));
        Assert.False(list.Add(t[0]));

        Assert.True(list.Remove(t[0]));
        Assert.False(list.Remove(t[0]));
        Assert.Equal(new[] { t[2] }, list.WithPath(@"ui\main.u3d"));
        Assert.Equal(new[] { t[1], t[2] }, list);
        Assert.True(list.Add(t[0])); // back at the end
        Assert.Equal(new[] { t[1], t[2], t[0] }, list);
    }

    // Each case: what the visit of a task does to the list, and the tasks the walk must visit.
    public static TheoryData<bool, string, string> Changes => new()
    {
        { false, "none", "a b c d" },
        { false, "b removes c", "a b d" },
        { false, "b removes b and c", "a b d" },
        { false, "b removes c then b", "a b d" },
        { false, "d removes d and appends e", "a b c d" },
        { false, "a re-adds b", "a c d" },
        { false, "c clears", "a b c" },
        { true, "none", "d c b a" },
        { true, "c removes b", "d c a" },
        { true, "c removes c and b", "d c a" },
        { true, "d appends e", "d c b a" },
        { true, "b re-adds a", "d c b" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_walk_visits_the_tasks_listed_when_it_began_that_are_still_listed(bool backward, string change, string expected)
    {
        var (list, t) = Listed("a", "b", "c", "d");
        // Searches the four original tasks, not the list, so it still finds one that was just
        // removed and can add the same object again.
        LoadTask By(string p) => t.First(x => x.path == p);
        var visited = new List<string>();
        var walk = backward ? list.Backward() : list.Forward();
        while (walk.Next(out var task))
        {
            visited.Add(task.path);
            var words = change.Split(' ');
            // The first word of a change names the task whose visit triggers it; none matches no
            // task, so nothing changes.
            if (words[0] != task.path) continue;
            switch (change)
            {
                case "b removes c": list.Remove(By("c")); break;
                case "b removes b and c": list.Remove(By("b")); list.Remove(By("c")); break;
                case "b removes c then b": list.Remove(By("c")); list.Remove(By("b")); break;
                case "d removes d and appends e": list.Remove(By("d")); list.Add(Task("e")); break;
                // The list becomes a, c, d, b. A task added again counts as new, so the walk ends
                // at d.
                case "a re-adds b": list.Remove(By("b")); list.Add(By("b")); break;
                case "c clears": list.Clear(); break;
                case "c removes b": list.Remove(By("b")); break;
                case "c removes c and b": list.Remove(By("c")); list.Remove(By("b")); break;
                case "d appends e": list.Add(Task("e")); break;
                // Here a moves to the end, behind the point where the backward walk began, so it
                // is not visited.
                case "b re-adds a": list.Remove(By("a")); list.Add(By("a")); break;
            }
        }
        Assert.Equal(expected.Split(' '), visited);
    }
}
