/*
 * Does the vertical half of layout and holds LayOut, which runs both halves. CalcHeight gathers
 * height ranges from the children upwards, then SetVertical hands out real heights from the parent
 * downwards. Heights come after widths because wrapped text is measured at the Width that
 * SetHorizontal stored. The halves meet again in a scroll view: when its content is too tall, the
 * vertical bar narrows the view, so widths and heights are worked out a second time before the
 * children are placed.
 */
namespace Corvel.Engine.Gui.Layout;

internal sealed partial class LayoutEntry
{
    /// <summary>Works out the least and greatest height, after the widths are set (wrapped text needs them).</summary>
    public void CalcHeight()
    {
        if (!IsGroup)
        {
            // Other leaves keep the range they were given before layout; a height fixed by style
            // or option is kept even for wrapped text.
            if (WrapStyle != null && !UserHeight)
            {
                MinHeight = MaxHeight = WrapStyle.CalcHeight(WrapText ?? string.Empty, WrapImage, Width);
                // The measured height has just overwritten the range, so the option limits must be
                // applied again.
                ClampHeightOptions();
            }

            return;
        }

        var count = Children.Count;
        float childMin = 0, childMax = 0, stretch = 0, lead = 0, trail = 0;
        if (!IsHorizontal)
        {
            for (var i = 0; i < count; i++)
            {
                var child = Children[i];
                child.CalcHeight();
                if (i == 0)
                {
                    lead = child.MarginTop;
                }
                else
                {
                    // Neighbouring margins overlap: a bottom margin of 4 next to a top margin of
                    // 10 makes a gap of 10, not 14.
                    var gap = Math.Max(Children[i - 1].MarginBottom, child.MarginTop);
                    childMin += gap;
                    childMax += gap;
                }

                childMin += child.MinHeight;
                childMax += child.MaxHeight;
                stretch += child.StretchHeight;
            }

            trail = count > 0 ? Children[count - 1].MarginBottom : 0;
        }
        else
        {
            if (count > 0)
            {
                // A starting value for the minimum search below; an empty group skips it and keeps
                // margins of 0.
                lead = trail = float.MaxValue;
            }

            for (var i = 0; i < count; i++)
            {
                var child = Children[i];
                child.CalcHeight();
                lead = Math.Min(lead, child.MarginTop);
                trail = Math.Min(trail, child.MarginBottom);
            }

            for (var i = 0; i < count; i++)
            {
                var child = Children[i];
                // Margin beyond the smallest one shared by the row. With top margins 4 and 10 and
                // equal bottom margins, lead is 4 and the second child needs 6 extra pixels.
                var extra = child.MarginTop - lead + child.MarginBottom - trail;
                childMin = Math.Max(childMin, child.MinHeight + extra);
                childMax = Math.Max(childMax, child.MaxHeight + extra);
                stretch += child.StretchHeight;
            }
        }

        ChildMinHeight = childMin;
        ChildMaxHeight = childMax;
        ChildStretchY = stretch;
        LeadY = lead;
        TrailY = trail;
        if (IsStyled)
        {
            // Padding and the children's outer margin overlap too: padding 6 with a lead of 4
            // gives 6, not 10.
            PadTop = Math.Max(Style.Padding.Top, lead);
            PadBottom = Math.Max(Style.Padding.Bottom, trail);
            MarginTop = Style.Margin.Top;
            MarginBottom = Style.Margin.Bottom;
        }
        else
        {
            PadTop = PadBottom = 0;
            // The outer margin moves up to the parent, which can then overlap it with the margins
            // of this group's neighbours.
            MarginTop = lead;
            MarginBottom = trail;
        }

        if (!UserHeight)
        {
            var pads = PadTop + PadBottom;
            // A scroll view may shrink to nothing, as its content scrolls; its greatest height
            // leaves room for the horizontal bar, already decided by SetHorizontal.
            MinHeight = Kind == EntryKind.Scroll ? 0 : childMin + pads;
            MaxHeight = childMax + pads + (Kind == EntryKind.Scroll && NeedsHorizontal ? HorizontalBar : 0);
        }

        ClampHeightOptions();
    }

    /// <summary>Places the entry at <paramref name="y"/> with <paramref name="height"/>, then its children.</summary>
    public void SetVertical(float y, float height)
    {
        Y = y;
        Height = height;
        if (!IsGroup)
        {
            return;
        }

        var outer = height;
        if (Kind == EntryKind.Scroll)
        {
            var view = height - (NeedsHorizontal ? HorizontalBar : 0);
            // NeedsVertical is only switched on here and cleared in CalcWidth, so this second
            // round happens at most once per layout.
            if (ChildMinHeight + PadTop + PadBottom > view && !NeedsVertical)
            {
                // The vertical bar takes width: lay the content out again in the narrower view.
                NeedsVertical = true;
                // Now subtracts the vertical bar, which can in turn call for the horizontal one;
                // that is why the view is computed again afterwards.
                SetHorizontal(X, Width);
                CalcHeight();
                view = height - (NeedsHorizontal ? HorizontalBar : 0);
            }

            // Content is at least as tall as the view, so stretching children can fill it.
            outer = Math.Max(ChildMinHeight + PadTop + PadBottom, view);
            ContentHeight = outer;
        }

        var innerY = (ResetsCoordinates ? 0 : y) + PadTop;
        var innerHeight = outer - PadTop - PadBottom;
        var count = Children.Count;
        if (!IsHorizontal)
        {
            var t = 0f;
            // Between the two sums each child grows by the same fraction of its own range: least
            // 100, greatest 200 and 150 available give t = 0.5. The second test also prevents a
            // division by zero. Below the least sum t stays 0 and the children run over the edge.
            if (innerHeight > ChildMinHeight && ChildMaxHeight > ChildMinHeight)
            {
                t = Math.Clamp((innerHeight - ChildMinHeight) / (ChildMaxHeight - ChildMinHeight), 0, 1);
            }

            // Room beyond the greatest sum is split by stretch weight: 100 spare pixels over two
            // children of weight 1 give 50 each.
            var extra = innerHeight > ChildMaxHeight && ChildStretchY > 0 ? (innerHeight - ChildMaxHeight) / ChildStretchY : 0;
            var cy = innerY;
            for (var i = 0; i < count; i++)
            {
                var child = Children[i];
                if (i > 0)
                {
                    // Must match the gap counted in CalcHeight, or the children would not add up
                    // to the group's height.
                    cy += Math.Max(Children[i - 1].MarginBottom, child.MarginTop);
                }

                var h = child.MinHeight + ((child.MaxHeight - child.MinHeight) * t) + (extra * child.StretchHeight);
                child.SetVertical(cy, h);
                cy += h;
            }
        }
        else
        {
            for (var i = 0; i < count; i++)
            {
                var child = Children[i];
                var top = child.MarginTop - LeadY;
                var available = innerHeight - top - (child.MarginBottom - TrailY);
                // A stretching child takes the available height without regard to its range. For
                // the others the inner Math.Max keeps the upper bound from falling below the
                // lower, on which Math.Clamp throws.
                var h = child.StretchHeight > 0 ? available : Math.Clamp(available, child.MinHeight, Math.Max(child.MinHeight, child.MaxHeight));
                child.SetVertical(innerY + top, h);
            }
        }
    }

    /// <summary>Lays a root (screen or area) out on its own rectangle, from its own origin.</summary>
    public void LayOut(float width, float height)
    {
        // Each step reads what the one before stored: ranges, then widths, then heights at those
        // widths, then positions.
        CalcWidth();
        SetHorizontal(0, width);
        CalcHeight();
        SetVertical(0, height);
    }
}
