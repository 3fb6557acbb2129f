using GameTests.Run;
using Xunit.Abstractions;

namespace GameTests.Statues;

/// <summary>
/// A loss must read as its percent: the real crash, at several damage percents, on every statue.
/// </summary>
public class DamageShareTests(ITestOutputHelper output)
{
    private static GameManager GM => GameManager.Instance!;

    /// <summary>Plays a run on the model's stage that loses at <paramref name="percent"/>; the shares of the statue's volume and chunks it broke off.</summary>
    private static (double Volume, double Chunks) BrokenShare(GameHarness game, int model, int percent, Action? atCrash = null)
    {
        GM.LoadStage(model == 5 ? 6 : 5);
        game.Step(5);
        GM.LoadStage(model);
        game.RunUntil(() => GM.currStage == model && GM.target.Exists() && GM.target!.GetComponent<FracturedObject>() != null, 5f);
        game.Step(3);
        var statue = GM.target!.fracturedObject!;
        Assert.True(statue.IsIntact);
        GM.target.toughness = 100;
        GM.tuyul.power = percent - 5;
        GM.tuyul.distance = 5;
        var lose = new SceneObject("Lose").AddComponent<Lose>();
        lose.damageDonePercentage = lose.SceneObject.AddComponent<Text>();
        game.UI.uiLose = lose;
        Assert.True(RunFixture.PlayToCrash(game), "no crash");
        atCrash?.Invoke();
        // The cut changes what breaks, never the loss itself: the lose screen still reads the percent.
        game.RunUntil(() => lose.damageDonePercentage.Value != "", 3f);
        Assert.Equal(percent + "%", lose.damageDonePercentage.Value);
        var chunks = StatueModels.Get(model).Chunks;
        double broken = statue.Chunks.Where(c => c.IsDetached).Sum(c => chunks[int.Parse(c.SceneObject.Name["chunk_".Length..])].Volume);
        return (broken / StatueModels.Get(model).Volume, statue.DetachedCount / (double)chunks.Count);
    }

    public static TheoryData<int> Models() => new(Enumerable.Range(1, StatueModels.COUNT));

    [Theory]
    [MemberData(nameof(Models))]
    public void The_share_of_the_statue_a_loss_breaks_off_grows_with_its_percent(int model)
    {
        int[] percents = [10, 25, 50, 75, 90, 96];
        var shares = new List<double>();
        double chunksAt90 = 0;
        foreach (int percent in percents)
        {
            using var game = RunFixture.BootToMenu();
            var (volume, chunks) = BrokenShare(game, model, percent);
            shares.Add(volume);
            chunksAt90 = percent == 90 ? chunks : chunksAt90;
        }
        string shown = string.Join(" ", percents.Zip(shares, (p, s) => $"{p}%:{s:P0}"));
        output.WriteLine($"model {model} ({StatueModels.Get(model).Chunks.Count} chunks): " + string.Join(" ", percents.Zip(shares, (p, s) => $"{p}%:{s:P0}")));
        for (int i = 1; i < shares.Count; i++)
        {
            Assert.True(shares[i] >= shares[i - 1], $"a bigger loss broke off less: {shown}");
        }
        // Not one fixed handful of chunks whatever the damage: a 90 % loss takes far more than a 25 % one,
        // and nearly the whole path through the statue's base (a few details and the parts above stay).
        Assert.True(shares[4] >= 1.5 * shares[1], $"the share stopped growing early: {shown}");
        Assert.True(chunksAt90 >= 0.6, $"a 90 % loss broke only {chunksAt90:P0} of the chunks: {shown}");
        Assert.True(shares[4] >= MostAt90(model), $"a 90 % loss broke off only {shares[4]:P0} of the statue: {shown}");
    }

    /// <summary>
    /// What a loss breaks off must come away, not stand wedged between the ground and the unbroken
    /// part above it, where the statue would still look whole: the tall statues, a second after a
    /// 96 % loss shows, most of the broken volume lies two units or more from where it stood.
    /// </summary>
    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void What_a_loss_breaks_off_comes_away_from_the_statue(int model)
    {
        using var game = RunFixture.BootToMenu();
        var at = new Dictionary<FracturedChunk, Vector3>();
        BrokenShare(game, model, 96, () =>
        {
            foreach (var c in GM.target!.fracturedObject!.Chunks.Where(c => c.IsDetached))
            {
                at[c] = c.Transform.Position;
            }
        });
        game.Step(30);
        var chunks = StatueModels.Get(model).Chunks;
        double Volume(FracturedChunk c) => chunks[int.Parse(c.SceneObject.Name["chunk_".Length..])].Volume;
        double moved = at.Keys.Where(c => Vector3.Distance(c.Transform.Position, at[c]) > 2f).Sum(Volume);
        double share = moved / at.Keys.Sum(Volume);
        output.WriteLine($"model {model}: {share:P0} of the broken volume came away");
        Assert.True(share >= 0.6, $"only {share:P0} of what the loss broke off came away from the statue");
    }

    /// <summary>
    /// How much of the statue a 90 % loss must break off: most of it, unless the model stands
    /// mostly out of the sweep's reach. The sweep runs a unit's radius about a line that starts 0.3
    /// up at the front and climbs a tenth of the way it goes, so it reaches no higher than 1.7 under
    /// the toadstool's cap; the cap, from 3.4 up, holds 84 % of its volume, and only the foot and
    /// stem below it (14 %) can break.
    /// </summary>
    private static double MostAt90(int model) => model == 2 ? 0.12 : 0.5;
}
