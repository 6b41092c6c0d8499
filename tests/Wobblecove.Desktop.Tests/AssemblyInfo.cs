// Each test makes its own engine, and everything a game keeps (statics, data folder, preferences, log
// captures) belongs to that engine or to the test's own flow of control, so test classes run side by side.
// The few that change what the whole process shares (standard error) sit in the "Process" collection.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
