using Morrowquill.Desktop.Cli;

using var cancel = new CancellationTokenSource();
// Ctrl+C makes the game quit at the end of the frame, so the quit hooks, the preference store and
// the dumps are still written.
Console.CancelKeyPress += (_, e) =>
{
    if (cancel.IsCancellationRequested)
        return; // A second Ctrl+C stops at once.
    e.Cancel = true;
    cancel.Cancel();
};
return new Runner { Cancel = cancel.Token }.Execute(args, Console.Out, Console.Error);
