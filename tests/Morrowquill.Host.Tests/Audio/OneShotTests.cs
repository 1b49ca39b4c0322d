/*
 * Checks that one-shot sounds do not pile up when no back end collects them: a behaviour plays one
 * on each Update, and the pending list must hold a single entry after one step and still after a
 * thousand more.
 */
using Morrowquill.Host.Audio;
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Tests.Audio;

public class OneShotTests
{
    private sealed class Clicker : Behaviour
    {
        public AudioClip click = new("click", "click.wav", 0.1f);

        protected internal override void Update() => GetComponent<AudioSource>().PlayOneShot(click);
    }

    [Fact]
    public void One_shots_wait_for_the_back_end_only_until_the_next_frame()
    {
        var world = new World();
        var obj = world.CreateObject("Clicker");
        obj.AddComponent<AudioSource>();
        obj.AddComponent<Clicker>();
        var audio = world.Service<AudioSystem>();

        world.Step(1f / 60);
        Assert.Single(audio.PendingOneShots);

        // Headless, nobody takes them: a long run keeps only the last frame's.
        for (var i = 0; i < 1000; i++)
            world.Step(1f / 60);
        Assert.Single(audio.PendingOneShots);
    }
}
