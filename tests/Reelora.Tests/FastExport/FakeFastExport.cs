using Reelora.FastExport;

namespace Reelora.Tests.FastExport;

/// <summary>An exporter that runs nothing: the test moves its one job's progress and ends it.</summary>
internal sealed class FakeFastExport : IFastExport
{
    public List<FakeJob> Jobs { get; } = [];

    /// <summary>When set, Cancel ends the job as cancelled at once; otherwise it stays running until the test ends it.</summary>
    public bool StopsWhenCancelled { get; set; } = true;

    public FakeJob Job => Assert.Single(Jobs);

    public IFastExportJob Start(FastExportRequest request)
    {
        var job = new FakeJob(request, StopsWhenCancelled);
        Jobs.Add(job);
        return job;
    }

    internal sealed class FakeJob(FastExportRequest request, bool stopsWhenCancelled) : IFastExportJob
    {
        private readonly TaskCompletionSource<FastExportResult> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public FastExportRequest Request { get; } = request;

        public FastExportProgress Progress { get; set; } = FastExportProgress.None;

        public Task<FastExportResult> Completion => _done.Task;

        public int Cancels { get; private set; }

        public int Disposals { get; private set; }

        public void Cancel()
        {
            Cancels++;
            if (stopsWhenCancelled)
            {
                End(FastExportOutcome.Cancelled, 130);
            }
        }

        public void End(FastExportOutcome outcome, int exitCode, string? film = null, params string[] errors) =>
            _done.TrySetResult(new FastExportResult(outcome, exitCode, film, errors));

        public void Dispose() => Disposals++;
    }
}
