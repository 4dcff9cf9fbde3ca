/*
 * Edits one line of text and draws its caret and selection. The state is the string plus two
 * indices into it, caret and anchor; pointer events set them through IndexAt, while
 * OnUpdateSelected feeds keys to HandleKey and typed characters to Insert. Edits end in
 * UpdateLabel, which copies the string or its mask to the text graphic and passes the indices to
 * InputCaret. When that graphic builds its mesh, it calls back into CaretPlace, which reads
 * positions from the text's generator. ActivateInputField begins an edit and Deactivate ends it.
 */
using System.Numerics;
using Orrery.Engine.Serialization;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Events;
using Orrery.Engine.UI.Typography;

namespace Orrery.Engine.UI.Widgets;

/// <summary>
/// Decides which typed or pasted characters Insert accepts, and whether the label is masked
/// (Password and Pin).
/// </summary>
public enum InputContentType
{
    Standard = 0,
    IntegerNumber = 1,
    DecimalNumber = 2,
    Alphanumeric = 3,
    Name = 4,
    EmailAddress = 5,
    Password = 6,
    Pin = 7,
}

/// <summary>
/// A single-line text entry: pressing it focuses it and places the caret; typing, Backspace, Delete, the arrow
/// keys, Home and End edit (Shift extends the selection, Ctrl+A selects all, Ctrl+C, Ctrl+X and Ctrl+V use a
/// clipboard inside the process); Enter submits and Escape restores the text from before the edit. Characters the
/// content type does not allow and characters beyond the limit are dropped. Main thread only.
/// </summary>
public sealed class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, ISubmitHandler
{
    [Serialized] private string text = string.Empty;
    [Serialized] private int characterLimit;
    [Serialized] private InputContentType contentType;
    /// <summary>
    /// Taken when focus begins and put back by Escape.
    /// </summary>
    private string textBeforeEdit = string.Empty;
    /// <summary>
    /// The moving end of the selection, from 0 to text.Length; it may lie before or after the
    /// anchor.
    /// </summary>
    private int caret;
    /// <summary>
    /// The fixed end of the selection. Equal to caret means nothing is selected, so code that moves
    /// the caret without selecting must set both.
    /// </summary>
    private int anchor;
    private bool focused;
    private double blinkStart;
    /// <summary>
    /// Created on demand by EnsureCaretGraphic, and replaced if it was destroyed.
    /// </summary>
    private InputCaret? caretGraphic;

    /// <summary>The text Ctrl+C and Ctrl+X put on the process's clipboard and Ctrl+V pastes; others (a copy button) may set it too.</summary>
    public static string Clipboard { get; set; } = string.Empty;

    /// <summary>The text graphic that shows the value.</summary>
    public Text? TextComponent;

    /// <summary>Shown while the value is empty.</summary>
    public Graphic? Placeholder;

    public Color CaretColor = new(0.2f, 0.2f, 0.2f, 1f);

    public Color SelectionColor = new(0.66f, 0.8f, 1f, 0.75f);

    /// <summary>
    /// Blinks per second; zero or less keeps the caret steadily visible.
    /// </summary>
    public float CaretBlinkRate = 1.7f;

    /// <summary>
    /// Drawn at least 1 wide, whatever is set here.
    /// </summary>
    public int CaretWidth = 2;

    public char AsteriskChar = '*';

    /// <summary>
    /// Raised by edits, and by the Text and CharacterLimit setters when the stored text really
    /// changes.
    /// </summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>
    /// Raised when focus ends through Enter, Escape, deselection or DeactivateInputField, but not
    /// when the field is disabled.
    /// </summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>
    /// Raised by Enter while the field still has focus, before OnEndEdit.
    /// </summary>
    public UIEvent<string> OnSubmit { get; } = new();

    public string Text
    {
        get => text;
        set => SetText(value, true);
    }

    /// <summary>Most characters kept (0: no limit).</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            // Running the text through SetText again cuts it to the new limit: "abcdefg" with
            // limit 5 becomes "abcde", and listeners are told.
            SetText(text, true);
        }
    }

    public InputContentType ContentType
    {
        get => contentType;
        set
        {
            contentType = value;
            // The existing text is kept as it is; the label is refreshed because masking may have
            // changed.
            UpdateLabel();
        }
    }

    public bool IsFocused => focused;

    public int CaretPosition
    {
        get => caret;
        set
        {
            // Moves both ends, so any selection is dropped. To select from code, set the anchor
            // and focus positions instead.
            caret = anchor = Math.Clamp(value, 0, text.Length);
            UpdateLabel();
        }
    }

    public int SelectionAnchorPosition
    {
        get => anchor;
        set
        {
            anchor = Math.Clamp(value, 0, text.Length);
            UpdateLabel();
        }
    }

    public int SelectionFocusPosition
    {
        get => caret;
        set
        {
            caret = Math.Clamp(value, 0, text.Length);
            UpdateLabel();
        }
    }

    /// <summary>The selected text (empty without a selection).</summary>
    public string SelectedText => text.Substring(Math.Min(caret, anchor), Math.Abs(caret - anchor));

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (TextComponent is not null)
        {
            // Typed text such as <b> must show as plain characters, and caret stops must match the
            // string's indices. This happens only on enabling, so assign TextComponent before
            // that.
            TextComponent.SupportRichText = false;
        }

        UpdateLabel();
    }

    protected override void OnDisabled()
    {
        // Ends the edit without OnEndEdit, and before the base class runs its own disabling.
        Deactivate(false);
        base.OnDisabled();
    }

    /// <summary>Focuses the field with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable())
        {
            return;
        }

        // Only the first activation stores the text and moves the caret. Calling this again during
        // an edit therefore keeps both the caret and the text Escape returns to.
        if (!focused)
        {
            focused = true;
            textBeforeEdit = text;
            caret = anchor = text.Length;
        }

        // focused is already true here, so an OnSelect raised by this call does not activate the
        // field a second time.
        Select();
        Blink();
        UpdateLabel();
    }

    public void DeactivateInputField() => Deactivate(true);

    /// <summary>
    /// Ends the edit, keeps the text and collapses the selection onto the caret. It does nothing
    /// without focus, so Enter followed by a deselection raises OnEndEdit once.
    /// </summary>
    private void Deactivate(bool raise)
    {
        if (!focused)
        {
            return;
        }

        // Cleared before the event is raised, so a listener that deactivates or deselects the
        // field returns early above.
        focused = false;
        anchor = caret;
        UpdateLabel();
        if (raise)
        {
            OnEndEdit.Invoke(text);
        }
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (!focused)
        {
            ActivateInputField();
        }
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        Deactivate(true);
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerButton.Left || !IsInteractable())
        {
            return;
        }

        ActivateInputField();
        // Must follow the activation, which puts the caret at the end when focus is new. Setting
        // the anchor too gives a following drag its fixed end.
        caret = anchor = IndexAt(eventData.Position);
        Blink();
        UpdateLabel();
    }

    /// <summary>
    /// Nothing to do: the press has already placed the caret.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData)
    {
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (focused && eventData.Button == PointerButton.Left)
        {
            // Only the caret follows the pointer; the anchor stays where the press put it, and the
            // span between them is the selection.
            caret = IndexAt(eventData.Position);
            UpdateLabel();
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
    }

    /// <summary>
    /// Implemented explicitly because the name OnSubmit is taken by the event. After Enter the
    /// field has lost focus but was not deselected here, so a later submit starts a new edit.
    /// </summary>
    void ISubmitHandler.OnSubmit(BaseEventData eventData)
    {
        if (!focused)
        {
            ActivateInputField();
        }
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!focused)
        {
            return;
        }

        var input = SceneObject.Engine.Input;
        var shift = input.Held.Contains(Key.LeftShift) || input.Held.Contains(Key.RightShift);
        var control = input.Held.Contains(Key.LeftControl) || input.Held.Contains(Key.RightControl);
        // Keys are applied before this frame's typed text. Enter or Escape ends the focus, and the
        // remaining keys and the typed text are then ignored.
        foreach (var key in input.Pressed)
        {
            if (!focused)
            {
                break;
            }

            HandleKey(key, shift, control);
        }

        // With Control held the typed text is skipped, so a shortcut such as Ctrl+V does not also
        // enter its letter.
        if (focused && input.TypedText.Length > 0 && !control)
        {
            Insert(input.TypedText);
        }

        eventData.Use();
    }

    /// <summary>Applies one key press, as the keyboard would (public for scripted input).</summary>
    public void HandleKey(Key key, bool shift, bool control)
    {
        switch (key)
        {
            case Key.Backspace:
                // A selection is removed as a whole; only without one does the key take a single
                // character, here the one before the caret.
                if (!DeleteSelection() && caret > 0)
                {
                    Remove(caret - 1, 1);
                }

                break;
            case Key.Delete:
                if (!DeleteSelection() && caret < text.Length)
                {
                    Remove(caret, 1);
                }

                break;
            case Key.Left:
                Move(caret > 0 ? caret - 1 : 0, shift);
                break;
            case Key.Right:
                Move(Math.Min(text.Length, caret + 1), shift);
                break;
            case Key.Home:
                Move(0, shift);
                break;
            case Key.End:
                Move(text.Length, shift);
                break;
            case Key.A when control:
                anchor = 0;
                caret = text.Length;
                UpdateLabel();
                break;
            case Key.C when control:
                // Masked content is not copied or cut, since the clipboard would reveal it;
                // pasting into a masked field still works.
                if (caret != anchor && !IsMasked)
                {
                    Clipboard = SelectedText;
                }

                break;
            case Key.X when control:
                if (caret != anchor && !IsMasked)
                {
                    Clipboard = SelectedText;
                    DeleteSelection();
                }

                break;
            case Key.V when control:
                Insert(Clipboard);
                break;
            case Key.Enter:
                OnSubmit.Invoke(text);
                Deactivate(true);
                break;
            case Key.Escape:
                // Restored before deactivating, so OnEndEdit receives the old text.
                SetText(textBeforeEdit, true);
                Deactivate(true);
                break;
        }
    }

    /// <summary>Types <paramref name="typed"/> at the caret, replacing the selection; disallowed characters are dropped.</summary>
    public void Insert(string typed)
    {
        ArgumentNullException.ThrowIfNull(typed);
        // Raises OnValueChanged itself when there is a selection, so replacing one notifies twice:
        // once without the old part, once with the new text.
        DeleteSelection();
        foreach (var c in typed)
        {
            // Checked per character, so a long paste is cut and not refused: with limit 5, pasting
            // "xyz" after "abc" gives "abcxy".
            if (characterLimit > 0 && text.Length >= characterLimit)
            {
                break;
            }

            if (c is '\n' or '\r' || char.IsControl(c) || !IsAllowed(c, caret))
            {
                continue;
            }

            text = text.Insert(caret, c.ToString());
            caret++;
            anchor = caret;
        }

        Changed();
    }

    private bool IsMasked => contentType is InputContentType.Password or InputContentType.Pin;

    /// <summary>
    /// Judges one character against the text as it stands, so earlier characters of the same paste
    /// count. Pasting "1.2.3" into an empty decimal field gives "1.23", as the second point is
    /// refused. A minus must come first and be the only one; in a name, a space, apostrophe or
    /// hyphen cannot come first.
    /// </summary>
    private bool IsAllowed(char c, int position) => contentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && position == 0 && !text.Contains('-', StringComparison.Ordinal)),
        InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && position == 0 && !text.Contains('-', StringComparison.Ordinal)) || (c == '.' && !text.Contains('.', StringComparison.Ordinal)),
        InputContentType.Pin => char.IsAsciiDigit(c),
        InputContentType.Alphanumeric => char.IsLetterOrDigit(c),
        InputContentType.Name => char.IsLetter(c) || (c is ' ' or '\'' or '-' && position > 0),
        InputContentType.EmailAddress => char.IsLetterOrDigit(c) || "@.!#$%&'*+-/=?^_`{|}~".Contains(c, StringComparison.Ordinal),
        _ => true,
    };

    /// <summary>
    /// Returns whether something was selected, which tells Backspace and Delete if their work is
    /// done.
    /// </summary>
    private bool DeleteSelection()
    {
        if (caret == anchor)
        {
            return false;
        }

        var start = Math.Min(caret, anchor);
        Remove(start, Math.Abs(caret - anchor));
        return true;
    }

    private void Remove(int start, int count)
    {
        text = text.Remove(start, count);
        caret = anchor = start;
        Changed();
    }

    /// <summary>
    /// With extend the anchor stays and the selection grows or shrinks. Example without it: caret 5
    /// and anchor 2 go to 2 on Left and to 5 on Right.
    /// </summary>
    private void Move(int position, bool extend)
    {
        if (!extend && caret != anchor)
        {
            // Without Shift an arrow collapses the selection to its side.
            position = position < caret ? Math.Min(caret, anchor) : Math.Max(caret, anchor);
        }

        caret = position;
        if (!extend)
        {
            anchor = caret;
        }

        Blink();
        UpdateLabel();
    }

    /// <summary>
    /// Used for text set by code: line breaks and characters past the limit are dropped, but the
    /// content type is not checked. Null counts as empty.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        var filtered = new System.Text.StringBuilder();
        foreach (var c in value ?? string.Empty)
        {
            if (characterLimit > 0 && filtered.Length >= characterLimit)
            {
                break;
            }

            if (c is not '\n' and not '\r')
            {
                filtered.Append(c);
            }
        }

        var next = filtered.ToString();
        // Same text after filtering: no event, but the label is still brought up to date.
        if (next == text)
        {
            UpdateLabel();
            return;
        }

        text = next;
        // Both ends are pulled back into a shorter text, or later Insert and Remove calls would
        // get indices out of range.
        caret = Math.Min(caret, text.Length);
        anchor = Math.Min(anchor, text.Length);
        UpdateLabel();
        if (notify)
        {
            OnValueChanged.Invoke(text);
        }
    }

    private void Changed()
    {
        Blink();
        UpdateLabel();
        OnValueChanged.Invoke(text);
    }

    /// <summary>
    /// Restarts the blink cycle, so the caret stays visible right after a move or an edit.
    /// </summary>
    private void Blink() => blinkStart = IsAttached ? SceneObject.Engine.Time.UnscaledTime : 0;

    protected override void OnUpdate()
    {
        if (caretGraphic is null || !focused)
        {
            return;
        }

        var elapsed = SceneObject.Engine.Time.UnscaledTime - blinkStart;
        // The caret shows for the first half of each period: a rate of 1.7 gives about 0.59
        // seconds, visible for 0.29.
        var period = CaretBlinkRate > 0 ? 1.0 / CaretBlinkRate : double.MaxValue;
        caretGraphic.CaretVisible = elapsed % period < period / 2;
    }

    private void UpdateLabel()
    {
        if (!IsAttached || IsDestroyed)
        {
            return;
        }

        if (TextComponent is not null && !TextComponent.IsDestroyed)
        {
            // The mask has one character per character of the text, so caret indices mean the same
            // in both.
            TextComponent.Content = IsMasked ? new string(AsteriskChar, text.Length) : text;
        }

        if (Placeholder is not null && !Placeholder.IsDestroyed)
        {
            Placeholder.Enabled = text.Length == 0;
        }

        EnsureCaretGraphic();
        if (caretGraphic is not null)
        {
            caretGraphic.Show(focused, caret, anchor);
        }
    }

    private void EnsureCaretGraphic()
    {
        if (caretGraphic is not null && !caretGraphic.IsDestroyed)
        {
            return;
        }

        // Leaves the graphic missing for now; the next UpdateLabel tries again.
        if (TextComponent?.Transform is not RectTransform textRect || textRect.Parent is null || !SceneObject.ActiveInHierarchy)
        {
            return;
        }

        var obj = new SceneObject(SceneObject.Name + " Caret");
        var rt = obj.AddComponent<RectTransform>();
        // Sharing the text's parent lets InputCaret copy its anchors and offsets and so cover the
        // same rectangle.
        rt.SetParent(textRect.Parent, false);
        rt.SetSiblingIndex(textRect.GetSiblingIndex());
        caretGraphic = obj.AddComponent<InputCaret>();
        caretGraphic.Field = this;
        // Keeps the graphic from catching pointer events meant for the field.
        caretGraphic.RaycastTarget = false;
    }

    /// <summary>The caret index nearest to a screen point.</summary>
    private int IndexAt(Vector2 screenPoint)
    {
        if (TextComponent?.RectTransform is not { } rt || !rt.ScreenPointToLocalPoint(screenPoint, null, out var local))
        {
            return text.Length;
        }

        var carets = TextComponent.CachedTextGenerator.Carets;
        var best = text.Length;
        var bestDistance = float.MaxValue;
        foreach (var c in carets)
        {
            // Only the horizontal distance counts, and the earlier stop wins a tie: with stops at
            // 0, 10 and 20, a press at 14 picks the second.
            var d = MathF.Abs(c.X - local.X);
            if (d < bestDistance)
            {
                bestDistance = d;
                // Limited to the text's length in case the layout was made for a longer text.
                best = Math.Min(c.SourceIndex, text.Length);
            }
        }

        return best;
    }

    internal (float X, float Top, float Bottom) CaretPlace(int index)
    {
        var text = TextComponent!;
        var gen = text.CachedTextGenerator;
        var rect = text.GetPixelAdjustedRect();
        var x = rect.XMin;
        var line = 0;
        foreach (var c in gen.Carets)
        {
            if (c.SourceIndex == index)
            {
                x = c.X;
                line = c.Line;
                break;
            }

            if (c.SourceIndex < index)
            {
                x = c.X;
                line = c.Line;
            }
        }

        if (gen.Lines.Count > line)
        {
            var l = gen.Lines[line];
            return (x, l.TopY, l.TopY - l.Height);
        }

        // Without any laid-out line, the height comes from the font size around the middle: size
        // 20 reaches 12 up and 12 down.
        var size = text.FontSize;
        var mid = rect.Center.Y;
        return (x, mid + (size * 0.6f), mid - (size * 0.6f));
    }
}

/// <summary>Draws an input field's selection and caret over the area of its text graphic.</summary>
internal sealed class InputCaret : MaskableGraphic
{
    private bool focused;
    private int caret;
    private int anchor;
    private bool caretVisible = true;

    public InputField? Field { get; set; }

    public bool CaretVisible
    {
        get => caretVisible;
        set
        {
            // OnUpdate sets this on each update, so the mesh is marked for rebuilding only when
            // the value flips.
            if (caretVisible != value)
            {
                caretVisible = value;
                SetVerticesDirty();
            }
        }
    }

    public void Show(bool isFocused, int caretIndex, int anchorIndex)
    {
        focused = isFocused;
        caret = caretIndex;
        anchor = anchorIndex;
        SetVerticesDirty();
    }

    public override void Rebuild(CanvasUpdate executing)
    {
        // Follow the text's rectangle, so local coordinates match its generator's.
        if (executing == CanvasUpdate.PreRender && Field?.TextComponent?.RectTransform is { } source && RectTransform is { } rt)
        {
            rt.AnchorMin = source.AnchorMin;
            rt.AnchorMax = source.AnchorMax;
            rt.Pivot = source.Pivot;
            rt.SizeDelta = source.SizeDelta;
            rt.AnchoredPosition = source.AnchoredPosition;
        }

        base.Rebuild(executing);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (!focused || Field?.TextComponent is null)
        {
            return;
        }

        var (cx, top, bottom) = Field.CaretPlace(caret);
        // A selection is drawn in place of the caret, with its height taken from the caret's line.
        // Min and Max allow for a caret on either side of the anchor.
        if (caret != anchor)
        {
            var (ax, _, _) = Field.CaretPlace(anchor);
            vh.AddRect(new Vector2(MathF.Min(cx, ax), bottom), new Vector2(MathF.Max(cx, ax), top), Vector2.Zero, Vector2.One, Field.SelectionColor.ToColor32());
        }
        else if (caretVisible)
        {
            var w = Math.Max(1, Field.CaretWidth);
            vh.AddRect(new Vector2(cx, bottom), new Vector2(cx + w, top), Vector2.Zero, Vector2.One, Field.CaretColor.ToColor32());
        }
    }
}
