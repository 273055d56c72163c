/*
 * Stands in for an ad network so a test decides what each advert load brings. The test sets an
 * answer per format with Fill or Fail, and may Hold a format to keep its loads open until Release.
 * LoadAsync notes the load, waits if the format is held, and only then looks up the answer. One
 * lock guards the shared collections, since loads may run on other threads than the test.
 */
using Fruvela.Engine;

namespace Fruvela.Game.Tests.Support;

/// <summary>
/// An ad source that notes every load and answers it as the test set up per format: a creative, a
/// failure, or a load held open until the test lets it finish. Unset formats fail with "no fill".
/// </summary>
public sealed class ScriptedAdSource : IAdSource
{
    private readonly Lock _gate = new();
    private readonly List<(AdFormat Format, string Unit)> _loads = [];
    /// <summary>
    /// Holds functions, not finished adverts, so that a failure is thrown inside the load that asks
    /// for it.
    /// </summary>
    private readonly Dictionary<AdFormat, Func<AdCreative>> _answers = [];
    private readonly Dictionary<AdFormat, TaskCompletionSource> _held = [];

    /// <summary>
    /// Four bytes a pixel: the default 8 by 8 picture takes 256.
    /// </summary>
    public static Sprite Picture(int w = 8, int h = 8) => new("test-ad", w, h, new byte[w * h * 4]);

    public IReadOnlyList<(AdFormat Format, string Unit)> Loads
    {
        get
        {
            lock (_gate)
            {
                return [.. _loads];
            }
        }
    }

    public int LoadsOf(AdFormat format) => Loads.Count(l => l.Format == format);

    public ScriptedAdSource Fill(AdFormat format, double reward = 0, string title = "Test advert", string link = "https://ads.test/go")
    {
        lock (_gate)
        {
            _answers[format] = () => new AdCreative(title, Picture(), link, reward, "Golds");
        }

        return this;
    }

    public ScriptedAdSource Fail(AdFormat format, string message)
    {
        lock (_gate)
        {
            _answers[format] = () => throw new AdLoadException(message);
        }

        return this;
    }

    /// <summary>Loads of the format wait until <see cref="Release"/>.</summary>
    public ScriptedAdSource Hold(AdFormat format)
    {
        lock (_gate)
        {
            // Continuations run asynchronously so that Release does not run the waiting load's
            // remainder on the test's own thread.
            _held[format] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }

        return this;
    }

    public bool IsHeld(AdFormat format)
    {
        lock (_gate)
        {
            return _held.ContainsKey(format);
        }
    }

    public void Release(AdFormat format)
    {
        TaskCompletionSource? held;
        lock (_gate)
        {
            // Out of the table first, so later loads no longer wait; releasing a format that is
            // not held does nothing.
            _held.Remove(format, out held);
        }

        held?.TrySetResult();
    }

    public async Task<AdCreative> LoadAsync(AdFormat format, string unitId, AdRequest request, CancellationToken cancel)
    {
        Task? wait;
        lock (_gate)
        {
            _loads.Add((format, unitId));
            wait = _held.TryGetValue(format, out var h) ? h.Task : null;
        }

        if (wait is not null)
        {
            await wait.ConfigureAwait(false);
        }

        // Read after the wait, so a Fill or Fail made while the load was held still decides its
        // outcome.
        Func<AdCreative>? answer;
        lock (_gate)
        {
            _answers.TryGetValue(format, out answer);
        }

        return answer is null ? throw new AdLoadException("no fill") : answer();
    }
}
