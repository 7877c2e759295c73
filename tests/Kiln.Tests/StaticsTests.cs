/*
 * Checks that process-wide engine state does not leak from one headless host into the next. The
 * first test changes several statics under one host and reads them back under a second; the other
 * has SettableStatics compare the engine assembly with Statics.Listed and expects no problem to be
 * reported.
 */
using Cragstep.TestSupport;
using Kiln.Physics;
using Kiln.UI;

namespace Kiln.Tests;

[Collection(EngineCollection.Name)]
public sealed class StaticsTests
{
    private sealed class WideMeasurer : ITextMeasurer
    {
        public float MeasureWidth(string text, float fontSize, FontStyle style) => 1000;

        public float LineHeight(float fontSize) => 1000;
    }

    [Fact]
    public void A_new_headless_host_starts_from_what_the_previous_test_left_behind_reset()
    {
        int firstCollider;
        using (new HeadlessHost())
        {
            Scenes.Register("Left.Behind", static () => { });
            TextMeasuring.Current = new WideMeasurer();
            Application.TouchMode = true;
            // The first id is kept and another collider is made after it, so the next host gets
            // the same id only if the numbering starts over.
            firstCollider = new SceneObject("a").AddComponent<MeshCollider>().ColliderId;
            new SceneObject("b").AddComponent<MeshCollider>();
        }

        using var next = new HeadlessHost();
        Assert.False(Scenes.IsRegistered("Left.Behind"), "A scene registered by an earlier test is still there.");
        Assert.IsType<ApproximateTextMeasurer>(TextMeasuring.Current);
        Assert.False(Application.TouchMode);
        Assert.Equal(firstCollider, new SceneObject("c").AddComponent<MeshCollider>().ColliderId);
    }

    [Fact]
    public void Every_settable_static_of_the_engine_is_in_the_reset_list()
    {
        var problems = SettableStatics.Problems(typeof(Statics).Assembly, Statics.Listed, "the list in src/Kiln/Statics.cs");
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }
}
