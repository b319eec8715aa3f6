/*
 * Does the horizontal half of layout, which runs first. CalcWidth works from the children upwards
 * and stores sums, margins and padding in the entry; SetHorizontal reads them to share out a given
 * width from the parent downwards. A row adds its children's widths, while the other groups take
 * the widest child. SetHorizontal must follow CalcWidth, and it may run again for a scroll view
 * when SetVertical finds that a vertical bar is needed.
 */
namespace Corvel.Engine.Gui.Layout;

internal sealed partial class LayoutEntry
{
    /// <summary>Works out the least and greatest width of a group from its children.</summary>
    public void CalcWidth()
    {
        if (!IsGroup)
        {
            // A leaf's width range is already set by its style, options or measuring before layout
            // starts.
            return;
        }

        if (Kind == EntryKind.Scroll)
        {
            // Start each layout without bars; SetVertical only ever turns the vertical one on, so
            // an old decision would otherwise persist.
            NeedsVertical = false;
            NeedsHorizontal = false;
        }

        var count = Children.Count;
        float childMin = 0, childMax = 0, stretch = 0, lead = 0, trail = 0;
        if (IsHorizontal)
        {
            for (var i = 0; i < count; i++)
            {
                var child = Children[i];
                child.CalcWidth();
                if (i == 0)
                {
                    lead = child.MarginLeft;
                }
                else
                {
                    // The larger of two touching margins counts once: 4 beside 10 adds 10.
                    var gap = Math.Max(Children[i - 1].MarginRight, child.MarginLeft);
                    childMin += gap;
                    childMax += gap;
                }

                childMin += child.MinWidth;
                childMax += child.MaxWidth;
                stretch += child.StretchWidth;
            }

            trail = count > 0 ? Children[count - 1].MarginRight : 0;
        }
        else
        {
            if (count > 0)
            {
                // Seeds the search for the smallest margins; with no children both stay 0.
                lead = trail = float.MaxValue;
            }

            for (var i = 0; i < count; i++)
            {
                var child = Children[i];
                child.CalcWidth();
                lead = Math.Min(lead, child.MarginLeft);
                trail = Math.Min(trail, child.MarginRight);
            }

            for (var i = 0; i < count; i++)
            {
                var child = Children[i];
                // Children align on the smallest margins. With left margins 4 and 10 and right
                // margins of 4, a second child 50 wide claims 56.
                var extra = child.MarginLeft - lead + child.MarginRight - trail;
                childMin = Math.Max(childMin, child.MinWidth + extra);
                childMax = Math.Max(childMax, child.MaxWidth + extra);
                stretch += child.StretchWidth;
            }
        }

        ChildMinWidth = childMin;
        ChildMaxWidth = childMax;
        ChildStretchX = stretch;
        LeadX = lead;
        TrailX = trail;
        if (IsStyled)
        {
            // The children's outer margin lies inside the padding, so only the larger of the two
            // takes room.
            PadLeft = Math.Max(Style.Padding.Left, lead);
            PadRight = Math.Max(Style.Padding.Right, trail);
            MarginLeft = Style.Margin.Left;
            MarginRight = Style.Margin.Right;
        }
        else
        {
            PadLeft = PadRight = 0;
            // Without a style the group has no edge of its own and passes the margins on to its
            // parent.
            MarginLeft = lead;
            MarginRight = trail;
        }

        // A width fixed by style or option stays; only the content sums above are refreshed.
        if (!UserWidth)
        {
            var pads = PadLeft + PadRight;
            // Content wider than the view scrolls, so it sets no least width for a scroll view.
            MinWidth = Kind == EntryKind.Scroll ? 0 : childMin + pads;
            MaxWidth = childMax + pads;
        }

        ClampWidthOptions();
    }

    /// <summary>Places the entry at <paramref name="x"/> with <paramref name="width"/>, then its children.</summary>
    public void SetHorizontal(float x, float width)
    {
        X = x;
        Width = width;
        if (!IsGroup)
        {
            return;
        }

        var outer = width;
        if (Kind == EntryKind.Scroll)
        {
            var view = width - (NeedsVertical ? VerticalBar : 0);
            var needed = ChildMinWidth + PadLeft + PadRight;
            // Decided afresh on each call. Content needing 195 fits a view of 200, but once a
            // vertical bar of 12 cuts the view to 188 the horizontal bar appears.
            NeedsHorizontal = needed > view;
            outer = Math.Max(needed, view);
            ContentWidth = outer;
        }

        // Scroll views, areas and the root place children from 0; other groups continue in their
        // parent's coordinates.
        var innerX = (ResetsCoordinates ? 0 : x) + PadLeft;
        var innerWidth = outer - PadLeft - PadRight;
        var count = Children.Count;
        if (IsHorizontal)
        {
            var t = 0f;
            if (innerWidth > ChildMinWidth && ChildMaxWidth > ChildMinWidth)
            {
                // The share of each child's range to use: 0 is its least width, 1 its greatest.
                t = Math.Clamp((innerWidth - ChildMinWidth) / (ChildMaxWidth - ChildMinWidth), 0, 1);
            }

            // Nonzero only past the greatest sum, where t is 1 or the children have no range to
            // grow in.
            var extra = innerWidth > ChildMaxWidth && ChildStretchX > 0 ? (innerWidth - ChildMaxWidth) / ChildStretchX : 0;
            var cx = innerX;
            for (var i = 0; i < count; i++)
            {
                var child = Children[i];
                if (i > 0)
                {
                    cx += Math.Max(Children[i - 1].MarginRight, child.MarginLeft);
                }

                var w = child.MinWidth + ((child.MaxWidth - child.MinWidth) * t) + (extra * child.StretchWidth);
                child.SetHorizontal(cx, w);
                cx += w;
            }
        }
        else
        {
            for (var i = 0; i < count; i++)
            {
                var child = Children[i];
                var left = child.MarginLeft - LeadX;
                var available = innerWidth - left - (child.MarginRight - TrailX);
                // Stretching fills the column whatever the range says; otherwise the width stays
                // in the range, with the upper bound raised if needed so that Math.Clamp gets
                // valid bounds.
                var w = child.StretchWidth > 0 ? available : Math.Clamp(available, child.MinWidth, Math.Max(child.MinWidth, child.MaxWidth));
                child.SetHorizontal(innerX + left, w);
            }
        }
    }
}
