namespace Varnel.Tonrow.Tests.Session;

/// <summary>
/// The player's own account of the coins: every change of the balance must be one that a screen
/// showed and the player took (a price it tapped, a gain a screen announced), and every gain a
/// screen announced must reach the balance. Changes and announcements may come a little apart (the
/// end-of-game menu counts its coins up after they were paid), so each waits a grace time for its
/// other half.
/// </summary>
public sealed class CoinLedger
{
    /// <summary>Game seconds a change or an announced gain may wait for its other half.</summary>
    public const double GRACE = 6.0;

    public sealed class Entry
    {
        public int amount;
        public string what;
        public double at;
        /// <summary>An announced gain must be paid; a price tapped may not be taken (too few coins).</summary>
        public bool must;
        /// <summary>The thing bought ("song first-song", "background aurora"), for the nothing-bought-twice check.</summary>
        public string item;
        /// <summary>The screens showed the thing owned when its price was tapped.</summary>
        public bool owned;
        public int serial;
        public double until;
    }

    readonly List<Entry> _changes = new();
    readonly List<Entry> _expected = new();
    // Gains claimed with a tap, kept a moment: the congratulation that follows names the same coins.
    readonly List<Entry> _claimed = new();
    /// <summary>Items the player paid for, with what it paid.</summary>
    public readonly Dictionary<string, string> Paid = new();
    public int Balance { get; private set; }

    public void Reset(int balance)
    {
        Balance = balance;
        _changes.Clear();
        _expected.Clear();
        _claimed.Clear();
    }

    /// <summary>Where the expectations stand now, for <see cref="CancelSince"/>.</summary>
    public int Mark => _booked;
    int _booked;

    /// <summary>The expectations booked since <paramref name="mark"/> and not met yet are dropped: the tap that booked them did not land.</summary>
    public void CancelSince(int mark)
    {
        _expected.RemoveAll(e => e.serial >= mark);
        _claimed.RemoveAll(e => e.serial >= mark);
    }

    /// <summary>
    /// A gain the player claimed with a tap (a day's reward, an achievement's); with
    /// <paramref name="congratulated"/>, the congratulation its screen shows next is no second gain.
    /// </summary>
    public void Claim(int amount, string what, double now, bool congratulated)
    {
        Expect(amount, what, now, must: true);
        if (congratulated) _claimed.Add(new Entry { amount = amount, what = what, at = now, serial = _booked - 1 });
    }

    /// <summary>A gain a popup announces; the popup of a gain just claimed with a tap announces that one again.</summary>
    public void Announce(int amount, string what, double now)
    {
        _claimed.RemoveAll(c => now - c.at > 3.0);
        int same = _claimed.FindIndex(c => c.amount == amount);
        if (same >= 0) { _claimed.RemoveAt(same); return; }
        Expect(amount, what, now, must: true);
    }

    /// <summary>A price the player is about to pay, or a gain a screen announced.</summary>
    public void Expect(int amount, string what, double now, bool must, string item = null, double window = GRACE, bool owned = false)
    {
        if (amount == 0) return;
        _expected.Add(new Entry { amount = amount, what = what, at = now, must = must, item = item, until = now + window, owned = owned, serial = _booked++ });
    }

    /// <summary>Reads the balance; returns a fault's text when the books do not balance, else null.</summary>
    public string Observe(int balance, double now)
    {
        if (balance != Balance)
        {
            _changes.Add(new Entry { amount = balance - Balance, what = $"{Balance:N0} -> {balance:N0}", at = now });
            Balance = balance;
        }
        string fault = Match();
        if (fault != null) return fault;
        foreach (var c in _changes)
            if (now - c.at > GRACE)
                return c.amount < 0
                    ? $"{-c.amount:N0} coins were taken ({c.what}) with no price paid on any screen"
                    : $"{c.amount:N0} coins were given ({c.what}) that no screen announced";
        for (int i = _expected.Count - 1; i >= 0; i--)
        {
            var e = _expected[i];
            if (now <= e.until) continue;
            _expected.RemoveAt(i);
            if (e.must) return $"{e.what} announced {e.amount:N0} coins that never reached the balance";
        }
        return null;
    }

    /// <summary>Pairs changes with expectations: one with one, or one change with a few expectations that sum to it.</summary>
    string Match()
    {
        for (int ci = 0; ci < _changes.Count; ci++)
        {
            var c = _changes[ci];
            int e = _expected.FindIndex(x => x.amount == c.amount);
            List<Entry> used;
            if (e >= 0) used = new List<Entry> { _expected[e] };
            else used = SubsetSum(c.amount);
            if (used == null) continue;
            foreach (var u in used)
            {
                _expected.Remove(u);
                if (u.item == null) continue;
                if (u.owned) return $"{u.item} was owned already and {u.what} was still taken";
                if (Paid.TryGetValue(u.item, out var before))
                    return $"{u.item} was paid for twice: {before}, then {u.what}";
                Paid[u.item] = u.what;
            }
            _changes.RemoveAt(ci);
            ci--;
        }
        return null;
    }

    List<Entry> SubsetSum(int target)
    {
        int n = Math.Min(_expected.Count, 10);
        for (int mask = 1; mask < 1 << n; mask++)
        {
            int sum = 0;
            for (int i = 0; i < n; i++) if ((mask & (1 << i)) != 0) sum += _expected[i].amount;
            if (sum != target) continue;
            var list = new List<Entry>();
            for (int i = 0; i < n; i++) if ((mask & (1 << i)) != 0) list.Add(_expected[i]);
            return list;
        }
        return null;
    }

    /// <summary>What is still open, for a check before the program quits.</summary>
    public string Unsettled()
    {
        if (_changes.Count > 0) return $"{_changes[0].amount:N0} coins changed ({_changes[0].what}) with nothing on screen to explain it";
        var must = _expected.Find(e => e.must);
        return must == null ? null : $"{must.what} announced {must.amount:N0} coins that never reached the balance";
    }
}
