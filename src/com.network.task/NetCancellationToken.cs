namespace Net;

/// <summary>
/// Lets the owner of asynchronous operations abandon them: each cancellable operation registers a
/// cancel action while it is outstanding, and <see cref="Cancel"/> runs the registered actions once.
/// A token is cancelled at most once and cannot be reset.
/// </summary>
public sealed class NetCancellationToken
{
    // Callbacks are compared by identity; the token is cancelled exactly when the set is gone.
    private HashSet<Action>? actions = new(ReferenceEqualityComparer.Instance);

    /// <summary>Registers <paramref name="callback"/>; a callback already registered stays once.</summary>
    /// <exception cref="InvalidOperationException">The token has already been cancelled.</exception>
    public void Add(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (actions is null)
        {
            throw new InvalidOperationException(
                "NetCancellationToken is already cancelled: no cancel action can be added to it; use a new token.");
        }

        actions.Add(callback);
    }

    /// <summary>Unregisters <paramref name="callback"/>; does nothing on a cancelled token.</summary>
    public void Remove(Action callback)
    {
        if (callback is null)
        {
            return;
        }

        actions?.Remove(callback);
    }

    internal int ActionCount => actions?.Count ?? 0;

    /// <summary>Whether <see cref="Cancel"/> has been called.</summary>
    public bool IsCancel() => actions is null;

    /// <summary>
    /// Cancels the token and runs each registered callback once. The token counts as cancelled
    /// before the first callback runs. A callback that throws goes to
    /// <see cref="NetTask.ExceptionHandler"/>, and the callbacks after it are skipped.
    /// </summary>
    public void Cancel()
    {
        var taken = actions;
        if (taken is null)
        {
            return;
        }

        actions = null;
        foreach (var callback in taken)
        {
            try
            {
                callback();
            }
            catch (Exception exception)
            {
                NetTask.ReportUnobserved(exception);
                return;
            }
        }
    }
}
