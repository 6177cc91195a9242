using System.Globalization;
using System.Numerics;
using System.Text;

namespace Quibbix.Platform;

/// <summary>
/// Lets the players retype the text of a label. While editing, the label keeps its text and the backend
/// draws <see cref="Draft"/> instead; only an accepted commit changes the label.
/// </summary>
public sealed class TextEntry : Part
{
    private bool isEditing;
    private string draft = "";
    private bool wholeSelected;

    public required Label Target { get; init; }

    /// <summary>Where a refusal is shown; shown only while it has something to say.</summary>
    public Label? Hint { get; init; }

    public int MaxLength { get; init; } = 16;

    /// <summary>Whether a letter can be shown; one that cannot is refused as it is typed, by name.</summary>
    public Func<Rune, bool> CanShow { get; init; } = _ => true;

    /// <summary>Where the hint sits from the field's centre, so a refusal shows beside the field it is about.</summary>
    public Vector2? HintOffset { get; init; }

    /// <summary>Judges a trimmed draft that is not empty: the reason it is refused, or none when it may stand.</summary>
    public Func<string, string?> Check { get; init; } = _ => null;

    /// <summary>The reason shown when the draft is left empty, which is never kept.</summary>
    public string EmptyRefusal { get; init; } = "";

    /// <summary>Whether editing may start; off while the thing named is not there yet.</summary>
    public bool Enabled { get; set; } = true;

    public bool IsEditing
    {
        get => isEditing;
        private set => SetDrawn(ref isEditing, value);
    }

    public string Draft
    {
        get => draft;
        private set => SetDrawn(ref draft, value);
    }

    /// <summary>The whole draft is selected, as when editing starts: the first key typed replaces it.</summary>
    public bool WholeSelected
    {
        get => wholeSelected;
        private set => SetDrawn(ref wholeSelected, value);
    }

    /// <summary>Starts editing from the label's text; the runtime sends typing here until it ends.</summary>
    public void Begin()
    {
        if (IsEditing || !Enabled)
        {
            return;
        }
        IsEditing = true;
        Draft = Target.Text;
        WholeSelected = true;
        Runtime.Focus.BeginEditing(this);
    }

    /// <summary>
    /// Adds the printable characters of <paramref name="text"/>, up to the length limit. A letter that
    /// cannot be shown is refused at once and named, and the hint says when the name is at its length.
    /// </summary>
    public void Type(string text)
    {
        if (WholeSelected && text.Length > 0)
        {
            Draft = "";
            WholeSelected = false;
        }
        string? hint = null;
        foreach (var rune in text.EnumerateRunes())
        {
            if (!IsPrintable(rune))
            {
                continue;
            }
            if (!CanShow(rune))
            {
                hint = $"Left out:\n{FontGlyphs.Describe(rune)}.";
                continue;
            }
            if (Draft.Length + rune.Utf16SequenceLength > MaxLength)
            {
                hint = AtLength;
                continue;
            }
            Draft += rune.ToString();
        }
        SetHint(hint ?? (Draft.Length >= MaxLength ? AtLength : null));
    }

    private string AtLength => $"That is the longest a name can be: {MaxLength.ToString(CultureInfo.InvariantCulture)} letters.";

    public void Erase()
    {
        if (WholeSelected)
        {
            Draft = "";
            WholeSelected = false;
        }
        if (Draft.Length == 0)
        {
            return;
        }
        var cut = char.IsLowSurrogate(Draft[^1]) && Draft.Length > 1 ? 2 : 1;
        Draft = Draft[..^cut];
        SetHint(null);
    }

    /// <summary>Keeps the trimmed draft if it is not empty and passes the check; returns whether it did.</summary>
    public bool Commit()
    {
        if (!IsEditing)
        {
            return false;
        }
        var text = Draft.Trim();
        var refusal = text.Length == 0 ? EmptyRefusal : Check(text);
        if (refusal is not null)
        {
            SetHint(refusal);
            // Selected again, so the next key typed starts the name afresh instead of adding to the refused one.
            WholeSelected = true;
            return false;
        }
        Target.Text = text;
        End();
        return true;
    }

    /// <summary>Drops the draft; the label keeps what it had.</summary>
    public void Cancel()
    {
        if (IsEditing)
        {
            End();
        }
    }

    private void End()
    {
        IsEditing = false;
        WholeSelected = false;
        Draft = "";
        SetHint(null);
        Runtime.Focus.EndEditing(this);
    }

    private void SetHint(string? text)
    {
        if (Hint is null)
        {
            return;
        }
        Hint.Text = text ?? "";
        if (text is not null && HintOffset is { } offset)
        {
            var parent = Hint.Obj.Parent?.WorldPosition ?? Vector2.Zero;
            var at = Obj.WorldPosition + offset - parent;
            Hint.Obj.Position = new Vector3(at.X, at.Y, 0);
        }
        Hint.Obj.SetShown(text is not null);
    }

    private static bool IsPrintable(System.Text.Rune rune) =>
        System.Text.Rune.GetUnicodeCategory(rune) switch
        {
            System.Globalization.UnicodeCategory.Control
                or System.Globalization.UnicodeCategory.Format
                or System.Globalization.UnicodeCategory.Surrogate
                or System.Globalization.UnicodeCategory.PrivateUse
                or System.Globalization.UnicodeCategory.OtherNotAssigned
                or System.Globalization.UnicodeCategory.LineSeparator
                or System.Globalization.UnicodeCategory.ParagraphSeparator => false,
            _ => true,
        };
}
