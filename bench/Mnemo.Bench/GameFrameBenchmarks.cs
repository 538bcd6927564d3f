using BenchmarkDotNet.Attributes;

namespace Mnemo.Bench;

/// <summary>
/// The BenchmarkDotNet view of the game-logic figure (`micro`): one frame of whole games played by
/// the scripted player on the headless host, with the allocation per frame. The plain `logic`
/// benchmark gives the headline figures; this one gives their spread and a second opinion.
/// </summary>
[MemoryDiagnoser]
public class GameFrameBenchmarks
{
    private const int FramesPerOperation = 1_000;

    private HeadlessGame? _game;
    private AutoPlayer? _player;

    [GlobalSetup]
    public void SetUp()
    {
        _game = new HeadlessGame(seed: 1);
        _player = new AutoPlayer(_game.Host);
        Frames(10_000);
    }

    [GlobalCleanup]
    public void CleanUp() => _game?.Dispose();

    [Benchmark(OperationsPerInvoke = FramesPerOperation, Description = "one frame of play")]
    public void Frame() => Frames(FramesPerOperation);

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _player!.BeforeFrame();
            _game!.Host.Run();
        }
    }
}
