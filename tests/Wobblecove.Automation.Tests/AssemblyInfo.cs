// Each test makes its own engine, and everything a game keeps (statics, data folder, preferences, log
// captures) belongs to that engine or to the test's own flow of control, so test classes run side by side.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
