namespace Tandrel.Toolkit.Tests.Scene;

/// <summary>A scene built on one thread and run on another (as the app builds its scene while its window opens).</summary>
[Collection(SceneCollection.Name)]
public sealed class TakeOverTests
{
    [Fact]
    public void After_the_hand_over_the_scene_runs_its_work_on_the_new_thread_and_no_longer_on_the_builder()
    {
        HeadlessBackend? ui = null;
        UiRuntime? runtime = null;
        int builder = 0, resumedOn = 0, postedFromBuilderRanOn = 0;
        bool builderSawItselfAsUi = false;

        async void StartedDuringTheBuild()
        {
            await Task.Yield();
            resumedOn = Environment.CurrentManagedThreadId;
        }

        var build = new Thread(() =>
        {
            builder = Environment.CurrentManagedThreadId;
            (ui, runtime) = HeadlessBackend.CreateRuntime(400, 800);
            builderSawItselfAsUi = runtime.synchronizationContext.UiThreadId == builder;
            StartedDuringTheBuild();
            runtime.synchronizationContext.Post(_ => postedFromBuilderRanOn = Environment.CurrentManagedThreadId, null);
        });
        build.Start();
        Assert.True(build.Join(TimeSpan.FromSeconds(30)));
        Assert.NotNull(runtime);
        using var _ = runtime;

        Assert.True(builderSawItselfAsUi);
        Assert.Equal(0, resumedOn); // nothing ran on the builder after its build
        runtime.TakeOverOnThisThread();
        int here = Environment.CurrentManagedThreadId;
        Assert.Equal(here, runtime.synchronizationContext.UiThreadId);
        Assert.Same(runtime.synchronizationContext, SynchronizationContext.Current);

        ui!.RunFrame();

        Assert.NotEqual(builder, here);
        Assert.Equal(here, resumedOn);
        Assert.Equal(here, postedFromBuilderRanOn);
        // A frame asked for at a later app time from this thread waits for that time (the builder's thread would
        // now count as any other thread and get a frame at once).
        ui.RunFrame();
        runtime.RequestFrameAt(Time.timeAsDouble + 10);
        Assert.True(runtime.secondsUntilNextFrame > 1);
    }
}
