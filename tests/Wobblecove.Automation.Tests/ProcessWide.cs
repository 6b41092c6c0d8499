namespace Wobblecove.Automation.Tests;

/// <summary>Tests that swap what the whole process shares, such as standard error: never beside another test.</summary>
[CollectionDefinition("Process", DisableParallelization = true)]
public sealed class ProcessWide;
