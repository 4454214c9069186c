using System.Collections.Concurrent;

namespace Orvandel.Service;

/// <summary>
/// A request budget: <c>rate</c> requests a second, with up to <c>rate</c> at once, refilled on the service's clock.
/// </summary>
internal sealed class RateGate(int rate)
{
    readonly object gate = new();
    double tokens = rate;
    DateTime last = DateTime.MinValue;

    public DateTime LastUsed
    {
        get
        {
            lock (gate)
                return last;
        }
    }

    /// <summary>Takes one request from the budget; false when none is left.</summary>
    public bool TryTake(DateTime now)
    {
        lock (gate)
        {
            if (last != DateTime.MinValue && now > last)
                tokens = Math.Min(rate, tokens + (now - last).TotalSeconds * rate);
            if (now > last)
                last = now;
            if (tokens < 1)
                return false;
            tokens -= 1;
            return true;
        }
    }
}

/// <summary>
/// The budgets of this node's clients, kept in memory: requests a second per connection and per player, new
/// accounts a minute and a UTC day per address, client-log and analytics bytes a UTC day per player, and those bytes
/// together a UTC day per address. Each table is pruned of
/// spent entries as it grows, so it holds about as many entries as there are active clients.
/// </summary>
/// <remarks>
/// Nodes sharing a store keep their own budgets: a player spread over two nodes gets each node's budget.
/// </remarks>
internal sealed class ClientBudgets(ServiceLimits limits)
{
    public const string Logs = "client logs";
    public const string Analytics = "analytics";
    const int pruneAbove = 4096;

    readonly ConcurrentDictionary<string, RateGate> players = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Window> accounts = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Window> accountsToday = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<(string Kind, string User), Window> bytes = new();
    readonly ConcurrentDictionary<string, Window> addressBytes = new(StringComparer.Ordinal);

    sealed class Window
    {
        public DateTime Start;
        public long Used;
    }

    /// <summary>Takes one request from the connection's and its player's budgets, or refuses it with "TOO_MANY_REQUESTS".</summary>
    public void AdmitRequest(ServiceSession session, DateTime now)
    {
        session.Requests ??= new RateGate(limits.RequestsPerSecondPerConnection);
        if (!session.Requests.TryTake(now))
            throw new ServiceRefusal(ServiceErrors.TooManyRequests, $"more than {limits.RequestsPerSecondPerConnection} requests a second on this connection");
        if (session.UserId is not { } user)
            return;
        if (players.Count > pruneAbove)
        {
            foreach (var (id, gate) in players)
            {
                if (now - gate.LastUsed > TimeSpan.FromMinutes(1))
                    players.TryRemove(id, out _);
            }
        }

        if (!players.GetOrAdd(user, _ => new RateGate(limits.RequestsPerSecondPerPlayer)).TryTake(now))
            throw new ServiceRefusal(ServiceErrors.TooManyRequests, $"more than {limits.RequestsPerSecondPerPlayer} requests a second for this player");
    }

    /// <summary>Refuses with "LIMIT_REACHED" when the address made its minute's or its UTC day's accounts already.</summary>
    public void CheckNewAccount(string address, DateTime now)
    {
        if (accounts.TryGetValue(address, out var window))
        {
            lock (window)
            {
                if (now - window.Start < TimeSpan.FromMinutes(1) && window.Used >= limits.NewAccountsPerAddressPerMinute)
                    throw new ServiceRefusal(ServiceErrors.LimitReached, $"more than {limits.NewAccountsPerAddressPerMinute} new accounts a minute from this address");
            }
        }

        if (accountsToday.TryGetValue(address, out var day))
        {
            lock (day)
            {
                if (day.Start == now.Date && day.Used >= limits.NewAccountsPerAddressPerDay)
                    throw new ServiceRefusal(ServiceErrors.LimitReached, $"more than {limits.NewAccountsPerAddressPerDay} new accounts today from this address");
            }
        }
    }

    /// <summary>Counts an account made from <paramref name="address"/>.</summary>
    public void CountNewAccount(string address, DateTime now)
    {
        Prune(accounts, now, TimeSpan.FromMinutes(1));
        var window = accounts.GetOrAdd(address, _ => new Window { Start = now });
        lock (window)
        {
            if (now - window.Start >= TimeSpan.FromMinutes(1))
                (window.Start, window.Used) = (now, 0);
            window.Used++;
        }

        Prune(accountsToday, now, TimeSpan.FromDays(1));
        var day = accountsToday.GetOrAdd(address, _ => new Window { Start = now.Date });
        lock (day)
        {
            if (day.Start != now.Date)
                (day.Start, day.Used) = (now.Date, 0);
            day.Used++;
        }
    }

    /// <summary>
    /// Spends <paramref name="count"/> bytes of the player's day of <paramref name="kind"/> and, for a network peer,
    /// of its address's day of stored bytes; past either, refuses with "LIMIT_REACHED" and spends nothing.
    /// </summary>
    public void Spend(string kind, string user, string? address, long count, DateTime now)
    {
        var limit = kind == Logs ? limits.ClientLogBytesPerPlayerPerDay : limits.AnalyticsBytesPerPlayerPerDay;
        var day = now.Date;
        Prune(bytes, now, TimeSpan.FromDays(1));
        Prune(addressBytes, now, TimeSpan.FromDays(1));
        var window = bytes.GetOrAdd((kind, user), _ => new Window { Start = day });
        var shared = address == null ? null : addressBytes.GetOrAdd(address, _ => new Window { Start = day });

        // NOTE: always the player's window first, then the address's, so two spends never wait on each other in a circle.
        lock (window)
        {
            if (window.Start != day)
                (window.Start, window.Used) = (day, 0);
            if (window.Used + count > limit)
                throw new ServiceRefusal(ServiceErrors.LimitReached, $"the player's {kind} for today are past {limit} bytes");
            if (shared != null)
            {
                lock (shared)
                {
                    if (shared.Start != day)
                        (shared.Start, shared.Used) = (day, 0);
                    if (shared.Used + count > limits.StoredBytesPerAddressPerDay)
                        throw new ServiceRefusal(ServiceErrors.LimitReached, $"this address's logs and analytics for today are past {limits.StoredBytesPerAddressPerDay} bytes");
                    shared.Used += count;
                }
            }

            window.Used += count;
        }
    }

    static void Prune<TKey>(ConcurrentDictionary<TKey, Window> table, DateTime now, TimeSpan span) where TKey : notnull
    {
        if (table.Count <= pruneAbove)
            return;
        foreach (var (key, window) in table)
        {
            if (now - window.Start >= span)
                table.TryRemove(key, out _);
        }
    }
}
