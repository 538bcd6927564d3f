using BenchmarkDotNet.Running;

namespace Mnemo.Bench;

/// <summary>
/// The benchmarks, one command each (see bench/README.md): logic, records, leaderboard, replay, frame, startup, memory,
/// all (every one of them; the server benchmarks apart: server-load, server-leaderboard, server-cluster, server), and micro (the BenchmarkDotNet suite; arguments after it go to it).
/// </summary>
public static class Program
{
    private const string Usage = "usage: Mnemo.Bench logic | records | leaderboard | replay | frame | startup | memory | still [THREADS] | all | server-load | server-leaderboard | server-cluster [load|sync|alone|failover|verify] | server | script FILE [endless] (and FILE.scene.tsv) | micro [BenchmarkDotNet arguments]";

    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        switch (args[0])
        {
            case "logic":
                GameLogicBench.Run();
                break;
            case "records":
                RecordWriteBench.Run();
                break;
            case "leaderboard":
                LeaderboardBench.Run();
                break;
            case "replay":
                ReplayBench.Run();
                break;
            case "frame":
                WindowBench.FrameCost();
                break;
            case "startup":
                WindowBench.StartUp();
                break;
            case "memory":
                WindowBench.PeakMemory();
                break;
            case "still":
                WindowBench.StillScreens(args.Length > 1 && int.TryParse(args[1], out var threads) ? threads : null);
                break;
            case "all":
                GameLogicBench.Run();
                RecordWriteBench.Run();
                LeaderboardBench.Run();
                ReplayBench.Run();
                WindowBench.FrameCost();
                WindowBench.StartUp();
                WindowBench.PeakMemory();
                WindowBench.StillScreens();
                break;
            case "server-load":
                Server.ServerLoadBench.Run();
                break;
            case "server-cluster" when args.Length <= 2:
                Server.ClusterBench.Run(args.Length == 2 ? args[1] : null);
                break;
            case "server-flood":
                Server.FloodBench.Run();
                break;
            case "server-leaderboard":
                Server.LeaderboardMillionBench.Run();
                break;
            case "server":
                Server.ServerLoadBench.Run();
                Server.LeaderboardMillionBench.Run();
                break;
            case "script" when args.Length is 2 or 3:
                // The scripted game as an input file, for looking at the program in play (--input);
                // "script FILE endless" is the frame benchmark's game, which never loses.
                var play = PlayScript.Make(frames: 4000, loseAtLevel: args.Length == 3 && args[2] == "endless" ? 1000 : 6);
                play.Write(args[1]);
                play.Scene.Write(Path.ChangeExtension(args[1], ".scene.tsv"));
                return 0;
            case "micro":
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args[1..]);
                return 0;
            default:
                Console.Error.WriteLine(Usage);
                return 2;
        }
        return Report.AllGoalsMet ? 0 : 1;
    }
}
