using Quietstep.Platform;

namespace Quietstep.Desktop;

/// <summary>
/// Where the clients sharing one window go: the phones in a grid of equal upright regions, the
/// big screens beside the grid or below it, the whole centred. Of every grid and placement the
/// one is taken whose smallest client is largest, measured by the short side that sets a
/// client's scale (a phone's width, a big screen's height), so that the smallest text in the
/// window is as large as it can be.
/// </summary>
public static class WindowLayout
{
    /// <summary>Long side over short side of every client.</summary>
    public const float Aspect = 16f / 9f;

    /// <summary>
    /// One region per client, in the clients' order. Alone, a client fills the window. The big
    /// screens go before the phones (left of or above them) when the first client is one.
    /// </summary>
    public static IReadOnlyList<Rect> Arrange(float width, float height, IReadOnlyList<ClientKind> clients, float gap)
    {
        var regions = new Rect[clients.Count];
        if (clients.Count == 0 || width <= 0 || height <= 0) return regions;
        if (clients.Count == 1)
        {
            regions[0] = new Rect(0, 0, width, height);
            return regions;
        }
        var phones = Enumerable.Range(0, clients.Count).Where(i => clients[i] == ClientKind.Phone).ToList();
        var bigs = Enumerable.Range(0, clients.Count).Where(i => clients[i] != ClientKind.Phone).ToList();
        var plan = Best(width, height, phones.Count, bigs.Count, gap);
        var bigsFirst = bigs.Count > 0 && clients[0] != ClientKind.Phone;

        float phoneW = plan.Phone, phoneH = plan.Phone * Aspect, bigW = plan.Big * Aspect, bigH = plan.Big;
        float gridW = phones.Count == 0 ? 0 : plan.Columns * phoneW + (plan.Columns - 1) * gap;
        float gridH = phones.Count == 0 ? 0 : plan.Rows * phoneH + (plan.Rows - 1) * gap;
        float bigsW = plan.Beside ? bigW : bigs.Count * bigW + (bigs.Count - 1) * gap;
        float bigsH = plan.Beside ? bigs.Count * bigH + (bigs.Count - 1) * gap : bigH;
        if (bigs.Count == 0) bigsW = bigsH = 0;
        var between = phones.Count > 0 && bigs.Count > 0 ? gap : 0;
        var totalW = plan.Beside ? gridW + between + bigsW : Math.Max(gridW, bigsW);
        var totalH = plan.Beside ? Math.Max(gridH, bigsH) : gridH + between + bigsH;
        var x0 = (width - totalW) / 2;
        var y0 = (height - totalH) / 2;

        // The two groups side by side (or one above the other), each centred across the other's extent.
        float gridX, gridY, bigsX, bigsY;
        if (plan.Beside)
        {
            gridX = bigsFirst ? x0 + bigsW + between : x0;
            bigsX = bigsFirst ? x0 : x0 + gridW + between;
            gridY = y0 + (totalH - gridH) / 2;
            bigsY = y0 + (totalH - bigsH) / 2;
        }
        else
        {
            gridY = bigsFirst ? y0 + bigsH + between : y0;
            bigsY = bigsFirst ? y0 : y0 + gridH + between;
            gridX = x0 + (totalW - gridW) / 2;
            bigsX = x0 + (totalW - bigsW) / 2;
        }
        for (var k = 0; k < phones.Count; k++)
        {
            int row = k / plan.Columns, column = k % plan.Columns;
            // A last row that is not full is centred.
            var inRow = Math.Min(plan.Columns, phones.Count - row * plan.Columns);
            var rowX = gridX + (gridW - (inRow * phoneW + (inRow - 1) * gap)) / 2;
            regions[phones[k]] = Snap(rowX + column * (phoneW + gap), gridY + row * (phoneH + gap), phoneW, phoneH);
        }
        for (var k = 0; k < bigs.Count; k++)
        {
            regions[bigs[k]] = plan.Beside
                ? Snap(bigsX, bigsY + k * (bigH + gap), bigW, bigH)
                : Snap(bigsX + k * (bigW + gap), bigsY, bigW, bigH);
        }
        return regions;
    }

    /// <summary>Short sides of a phone and of a big screen, and the phone grid, of one arrangement.</summary>
    public readonly record struct Plan(float Phone, float Big, int Rows, int Columns, bool Beside)
    {
        /// <summary>The short side of the smallest client.</summary>
        public float Smallest(int phones, int bigs) => Math.Min(phones > 0 ? Phone : float.MaxValue, bigs > 0 ? Big : float.MaxValue);
    }

    /// <summary>The arrangement whose smallest client is largest; of equals, the one that uses more of the window.</summary>
    public static Plan Best(float width, float height, int phones, int bigs, float gap)
    {
        Plan? best = null;
        (float, float) Score(Plan p) => (p.Smallest(phones, bigs), phones * p.Phone * p.Phone + bigs * p.Big * p.Big);
        var rowChoices = phones == 0 ? new[] { 0 } : Enumerable.Range(1, phones).ToArray();
        foreach (var rows in rowChoices)
        {
            var columns = rows == 0 ? 0 : (phones + rows - 1) / rows;
            if (rows > 0 && (rows - 1) * columns >= phones) continue;
            foreach (var beside in bigs == 0 ? new[] { true } : new[] { true, false })
            {
                var plan = Fit(width, height, phones, bigs, rows, columns, beside, gap);
                if (plan.Phone <= 0 && phones > 0 || plan.Big <= 0 && bigs > 0) continue;
                if (best == null || Score(plan).CompareTo(Score(best.Value)) > 0) best = plan;
            }
        }
        // A window too small for anything: every region empty.
        return best ?? new Plan(0, 0, 1, Math.Max(1, phones), true);
    }

    /// <summary>
    /// The largest equal short side both kinds can have in this arrangement, then whatever room
    /// is left given to the kind that can still grow.
    /// </summary>
    static Plan Fit(float width, float height, int phones, int bigs, int rows, int columns, bool beside, float gap)
    {
        // The most each kind may take when the other takes the given short side.
        float PhoneMax(float big)
        {
            if (phones == 0) return 0;
            var w = beside
                ? width - 2 * gap - (bigs > 0 ? big * Aspect + gap : 0) - (columns - 1) * gap
                : width - 2 * gap - (columns - 1) * gap;
            var h = beside
                ? height - 2 * gap - (rows - 1) * gap
                : height - 2 * gap - (rows - 1) * gap - (bigs > 0 ? big + gap : 0);
            return Math.Min(w / columns, h / (rows * Aspect));
        }
        float BigMax(float phone)
        {
            if (bigs == 0) return 0;
            var w = beside
                ? width - 2 * gap - (phones > 0 ? columns * phone + (columns - 1) * gap + gap : 0)
                : width - 2 * gap - (bigs - 1) * gap;
            var h = beside
                ? height - 2 * gap - (bigs - 1) * gap
                : height - 2 * gap - (phones > 0 ? rows * phone * Aspect + (rows - 1) * gap + gap : 0);
            return beside ? Math.Min(w / Aspect, h / bigs) : Math.Min(w / (bigs * Aspect), h);
        }

        // Both maxima fall as the other side grows: the equal size is where they meet.
        float low = 0, high = Math.Max(width, height);
        for (var i = 0; i < 60; i++)
        {
            var mid = (low + high) / 2;
            var fits = (phones == 0 || PhoneMax(mid) >= mid) && (bigs == 0 || BigMax(mid) >= mid);
            if (fits) low = mid;
            else high = mid;
        }
        float phone = phones == 0 ? 0 : low, big = bigs == 0 ? 0 : low;
        if (bigs > 0) big = Math.Max(big, BigMax(phone));
        if (phones > 0) phone = Math.Max(phone, PhoneMax(big));
        return new Plan(phone, big, rows, columns, beside);
    }

    /// <summary>On whole pixels, every region of a kind the same size.</summary>
    static Rect Snap(float x, float y, float w, float h) => new(MathF.Round(x), MathF.Round(y), MathF.Floor(w), MathF.Floor(h));
}
