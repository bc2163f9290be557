using Pedalora.Autopilot;

namespace Pedalora.Tests.Autopilot;

public class RecentListTests
{
    [Fact]
    public void Holds_the_same_items_as_a_list_trimmed_from_the_front()
    {
        var random = new Random(5);
        var recent = new RecentList<int>(4);
        var model = new List<int>();
        for (int step = 0; step < 5000; step++)
        {
            int op = random.Next(10);
            if (op < 6) { recent.Add(step); model.Add(step); }
            else if (op < 9 && model.Count > 0)
            {
                int n = random.Next(model.Count + 1);
                recent.RemoveFirst(n);
                model.RemoveRange(0, n);
            }
            else if (op == 9 && random.Next(20) == 0) { recent.Clear(); model.Clear(); }
            Assert.Equal(model.Count, recent.Count);
            if (model.Count > 0) Assert.Equal(model[^1], recent[recent.Count - 1]);
        }
        Assert.Equal(model, recent);
        Assert.Throws<ArgumentOutOfRangeException>(() => recent[recent.Count]);
        Assert.Throws<ArgumentOutOfRangeException>(() => recent.RemoveFirst(recent.Count + 1));
    }
}
