// One test at a time: these tests run the real program on the shared display and sound server, kill
// processes mid-write, and measure the process's memory over a long session, which a game running
// beside them would disturb.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
