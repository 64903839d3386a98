/*
 * Editing works on one string, m_Text, with a caret and an anchor index into it. Selecting or
 * pressing the field gives it focus; from then on OnUpdateSelected turns keys and typed characters
 * into HandleKey and Insert, which filter through Accepts and write through Replace, while text
 * set from code goes through SetText. Changed then refreshes the label and marks the caret object
 * dirty, and that object calls back into PopulateCaret for its shape. A single line shows only the
 * part of the text from m_DrawStart to m_DrawEnd, so IndexAt adds m_DrawStart to the text
 * generator's indexes and PopulateCaret subtracts it.
 */
using System.Numerics;
using System.Text;

namespace Kestrel.Engine;

/// <summary>
/// A text box: selected by a press, it takes typed characters (filtered by its content type and limit),
/// moves a blinking caret with the arrow keys, Home and End, selects with Shift or by dragging, and copies,
/// cuts and pastes with Ctrl+C, X and V. <see cref="onValueChanged"/> hears every change and
/// <see cref="onEndEdit"/> the text when editing ends (Enter on a single line, leaving the field, Escape
/// after restoring the text). A single-line field scrolls sideways to keep the caret in view.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IDragHandler
{
    public enum ContentType { Standard = 0, Autocorrected = 1, IntegerNumber = 2, DecimalNumber = 3, Alphanumeric = 4, Name = 5, EmailAddress = 6, Password = 7, Pin = 8 }
    public enum LineType { SingleLine = 0, MultiLineSubmit = 1, MultiLineNewline = 2 }

    /// <summary>
    /// Seconds of unscaled time: the wait before a held key first repeats, then the wait between
    /// repeats.
    /// </summary>
    const float RepeatDelay = 0.5f, RepeatInterval = 0.05f;

    string m_Text = "";
    /// <summary>
    /// Copy of the text taken when editing starts; Escape puts it back. Setting the text from code
    /// during editing does not update it.
    /// </summary>
    string m_OriginalText = "";
    Text? m_TextComponent;
    /// <summary>
    /// Both are indexes between characters of m_Text, from 0 to its length. The caret is the end
    /// that moves and the anchor the end that stays; when they are equal nothing is selected.
    /// </summary>
    int m_CaretPosition, m_AnchorPosition;
    /// <summary>
    /// Half-open range of the display text that the text component holds. The start is kept between
    /// updates, so the view scrolls only when the caret would leave it.
    /// </summary>
    int m_DrawStart, m_DrawEnd;
    bool m_Focused;
    float m_BlinkStart;
    InputCaret? m_Caret;
    /// <summary>
    /// Only one key repeats at a time: the one pressed last takes over from a key still held.
    /// </summary>
    KeyCode m_RepeatKey = KeyCode.None;
    float m_RepeatAt;

    /// <summary>The text component that shows the text (a child, usually).</summary>
    public Text? textComponent
    {
        get => m_TextComponent;
        // Rich text is turned off so that typed markup shows as plain characters and the
        // generator's character indexes keep matching the text's.
        set { m_TextComponent = value; if (value is not null) value.supportRichText = false; UpdateLabel(); }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get; set; }

    /// <summary>Most characters the text may have; 0 for no limit.</summary>
    public int characterLimit { get; set; }
    /// <summary>
    /// Changing this, the limit or the line type does not filter the text already there; the new
    /// rule applies from the next SetText or Insert.
    /// </summary>
    public ContentType contentType { get; set; }
    public LineType lineType { get; set; }
    public char asteriskChar { get; set; } = '*';

    /// <summary>The text; declared after the content type and the limit, which filter it.</summary>
    public string text
    {
        get => m_Text;
        set => SetText(value, true);
    }

    /// <summary>
    /// Filters and redraws just as the text property does, but leaves onValueChanged silent, so a
    /// listener can correct the text without calling itself again.
    /// </summary>
    public void SetTextWithoutNotify(string value) => SetText(value, false);
    public bool readOnly { get; set; }
    /// <summary>Caret blinks per second; 0 keeps it on.</summary>
    public float caretBlinkRate { get; set; } = 0.85f;
    public int caretWidth { get; set; } = 1;
    public Color caretColor { get; set; } = new(0.196f, 0.196f, 0.196f, 1f);
    public Color selectionColor { get; set; } = new(0.659f, 0.808f, 1f, 0.753f);

    public UIEvent<string> onValueChanged { get; set; } = new();
    public UIEvent<string> onEndEdit { get; set; } = new();

    public bool isFocused => m_Focused;
    public bool multiLine => lineType != LineType.SingleLine;

    public int caretPosition
    {
        get => m_CaretPosition;
        // Moves caret and anchor together, which drops any selection. The two properties below
        // move one end each and so can create or resize one.
        set { m_CaretPosition = m_AnchorPosition = Math.Clamp(value, 0, m_Text.Length); Changed(); }
    }

    public int selectionAnchorPosition { get => m_AnchorPosition; set { m_AnchorPosition = Math.Clamp(value, 0, m_Text.Length); Changed(); } }
    public int selectionFocusPosition { get => m_CaretPosition; set { m_CaretPosition = Math.Clamp(value, 0, m_Text.Length); Changed(); } }

    bool hasTextSelection => m_AnchorPosition != m_CaretPosition;
    int selStart => Math.Min(m_AnchorPosition, m_CaretPosition);
    int selEnd => Math.Max(m_AnchorPosition, m_CaretPosition);

    /// <summary>The selected part of the text ("" without a selection).</summary>
    public string selectedText => m_Text.Substring(selStart, selEnd - selStart);

    /// <summary>
    /// Builds the new text one character at a time, judging each against what was kept so far. In
    /// an integer field "12-3" becomes "123", because the minus would stand at position 2.
    /// </summary>
    void SetText(string? value, bool notify)
    {
        value ??= "";
        var filtered = new StringBuilder();
        foreach (var ch in value)
        {
            if (characterLimit > 0 && filtered.Length >= characterLimit) break;
            if (ch == '\n' && !multiLine) continue;
            if (Accepts(filtered.ToString(), filtered.Length, ch)) filtered.Append(ch);
        }
        var next = filtered.ToString();
        // Text that comes out unchanged after filtering redraws nothing and raises no event.
        if (next == m_Text) return;
        m_Text = next;
        // A shorter text could leave either index past its end, and the later Substring and Remove
        // calls would then throw.
        m_CaretPosition = Math.Min(m_CaretPosition, m_Text.Length);
        m_AnchorPosition = Math.Min(m_AnchorPosition, m_Text.Length);
        Changed();
        if (notify) onValueChanged.Invoke(m_Text);
    }

    // ---- focus ----

    /// <summary>Starts editing: the caret shows and typed characters go into the text.</summary>
    public void ActivateInputField()
    {
        if (!isActiveAndEnabled || !IsInteractable() || m_Focused) return;
        // Set before the event system is told to select this object, so that if the selection
        // leads back here through OnSelect, the second call returns at the check above.
        m_Focused = true;
        m_OriginalText = m_Text;
        m_BlinkStart = Time.unscaledTime;
        m_CaretPosition = m_AnchorPosition = m_Text.Length;
        EnsureCaret();
        // Makes a field activated from code the selected object too. It is skipped while a
        // selection is already under way, as when OnSelect made this call.
        if (EventSystem.current is { } es && !ReferenceEquals(es.currentSelectedObject, sceneObject) && !es.alreadySelecting) es.SetSelectedObject(sceneObject);
        Changed();
    }

    /// <summary>Ends editing and reports the text to <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!m_Focused) return;
        // Cleared before onEndEdit is raised, so a listener that disables or deselects the field
        // comes back to the check above and the event is not raised twice for one edit.
        m_Focused = false;
        m_AnchorPosition = m_CaretPosition;
        m_RepeatKey = KeyCode.None;
        Changed();
        onEndEdit.Invoke(m_Text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (m_TextComponent is not null) m_TextComponent.supportRichText = false;
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        // Disabling a field in the middle of editing ends the edit first, so onEndEdit still hears
        // the text.
        DeactivateInputField();
        base.OnDisable();
    }

    // ---- pointer ----

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        // Must come before the caret is placed, because activation moves the caret to the end of
        // the text. If the point gives no index, the caret stays there.
        if (!m_Focused) ActivateInputField();
        int at = IndexAt(eventData.position, eventData.pressEventCamera);
        if (at >= 0) { m_CaretPosition = m_AnchorPosition = at; Changed(); }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!m_Focused || eventData.button != PointerEventData.InputButton.Left) return;
        int at = IndexAt(eventData.position, eventData.pressEventCamera);
        // Only the caret follows the pointer; the anchor stays where the press put it, and the
        // stretch between them becomes the selection.
        if (at >= 0 && at != m_CaretPosition) { m_CaretPosition = at; Changed(); }
    }

    /// <summary>The text index nearest to a screen point, or -1.</summary>
    int IndexAt(Vector2 screen, Camera? cam)
    {
        var tc = m_TextComponent;
        if (tc is null || !IsAlive(tc)) return -1;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(tc.rectTransform, screen, cam, out var local)) return -1;
        var gen = PopulatedGenerator(tc);
        var chars = gen.characters;
        var lines = gen.lines;
        if (chars.Count == 0) return m_DrawStart;
        int line = 0;
        for (int l = 0; l < lines.Count; l++)
            if (local.Y <= lines[l].topY) line = l;
        int best = 0;
        float bestDist = float.MaxValue;
        for (int i = 0; i < chars.Count; i++)
        {
            if (chars[i].line != line) continue;
            float d = float.Abs(chars[i].cursorPos.X - local.X);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        // The generator knows only the visible part, so its index is shifted by the scroll start.
        // With m_DrawStart at 3, the nearest visible character 2 gives text index 5.
        return Math.Clamp(m_DrawStart + best, 0, m_Text.Length);
    }

    // ---- keyboard ----

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!m_Focused) return;
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        bool consumed = false;
        // Editing keys are handled before typed characters. A letter key without Ctrl matches no
        // case in HandleKey and changes nothing there; its character arrives through the input
        // string below.
        foreach (var key in s_EditKeys)
        {
            if (!KeyFires(key)) continue;
            consumed = true;
            // Return or Escape ended the edit, so characters typed in the same frame are dropped
            // instead of going into a field that no longer has focus.
            if (!HandleKey(key, ctrl, shift)) { eventData.Use(); return; }
        }
        var typed = Input.inputString;
        // Ctrl blocks typing so that a shortcut such as Ctrl+V does not also enter its letter.
        if (!string.IsNullOrEmpty(typed) && !readOnly && !ctrl)
        {
            // Each character is inserted by itself, so onValueChanged is raised per character, not
            // per frame.
            foreach (var ch in typed)
                if (!char.IsControl(ch) || (ch == '\n' && lineType == LineType.MultiLineNewline)) Insert(ch.ToString());
            consumed = true;
        }
        if (consumed) eventData.Use();
        UpdateBlink();
    }

    static readonly KeyCode[] s_EditKeys =
    {
        KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow,
        KeyCode.Home, KeyCode.End, KeyCode.Return, KeyCode.Escape, KeyCode.A, KeyCode.C, KeyCode.V, KeyCode.X,
    };

    /// <summary>A key press, repeated while the key is held.</summary>
    bool KeyFires(KeyCode key)
    {
        // A key pressed at 10.0 s fires then, again from 10.5 s, and after that about every 0.05
        // s, at most once per call. Unscaled time keeps this going while the game is paused.
        if (Input.GetKeyDown(key))
        {
            m_RepeatKey = key;
            m_RepeatAt = Time.unscaledTime + RepeatDelay;
            return true;
        }
        // Return and Escape are left out so that holding them acts once per press.
        if (m_RepeatKey == key && Input.GetKey(key) && Time.unscaledTime >= m_RepeatAt && key is not (KeyCode.Return or KeyCode.Escape))
        {
            m_RepeatAt = Time.unscaledTime + RepeatInterval;
            return true;
        }
        return false;
    }

    /// <summary>Handles an editing key; false when editing ended.</summary>
    bool HandleKey(KeyCode key, bool ctrl, bool shift)
    {
        switch (key)
        {
            case KeyCode.Backspace:
                if (readOnly) break;
                if (hasTextSelection) DeleteSelection();
                else if (m_CaretPosition > 0)
                {
                    int from = m_CaretPosition - 1;
                    // A character outside the basic plane takes two chars. In "a😀" with the caret
                    // at 3, index 2 holds the low half, so the start moves back to 1 and both
                    // halves go; removing one would leave a broken pair.
                    if (from > 0 && char.IsLowSurrogate(m_Text[from]) && char.IsHighSurrogate(m_Text[from - 1])) from--;
                    Replace(from, m_CaretPosition, "");
                }
                break;
            case KeyCode.Delete:
                if (readOnly) break;
                if (hasTextSelection) DeleteSelection();
                else if (m_CaretPosition < m_Text.Length)
                {
                    int to = m_CaretPosition + 1;
                    if (to < m_Text.Length && char.IsHighSurrogate(m_Text[to - 1]) && char.IsLowSurrogate(m_Text[to])) to++;
                    Replace(m_CaretPosition, to, "");
                }
                break;
            case KeyCode.LeftArrow:
                // Without Shift, an arrow pressed over a selection collapses it to the edge on
                // that side and does not step further.
                MoveCaret(!shift && hasTextSelection ? selStart : Step(m_CaretPosition, -1), shift);
                break;
            case KeyCode.RightArrow:
                MoveCaret(!shift && hasTextSelection ? selEnd : Step(m_CaretPosition, 1), shift);
                break;
            case KeyCode.Home:
            // Up and Down act as Home and End: they go to the start or end of the whole text, in
            // multi-line fields too.
            case KeyCode.UpArrow:
                MoveCaret(0, shift);
                break;
            case KeyCode.End:
            case KeyCode.DownArrow:
                MoveCaret(m_Text.Length, shift);
                break;
            case KeyCode.Return:
                // In a newline field Return adds a line and Ctrl+Return ends the edit; the other
                // line types end it with either. When read-only, a plain Return here does nothing
                // and editing goes on.
                if (lineType == LineType.MultiLineNewline && !ctrl) { if (!readOnly) Insert("\n"); break; }
                DeactivateAndDeselect();
                return false;
            case KeyCode.Escape:
                // Raises onValueChanged if the text had changed, then onEndEdit hears the restored
                // text. The order matters: ending first would report the abandoned text.
                SetText(m_OriginalText, true);
                DeactivateAndDeselect();
                return false;
            case KeyCode.A when ctrl:
                m_AnchorPosition = 0;
                m_CaretPosition = m_Text.Length;
                Changed();
                break;
            case KeyCode.C when ctrl:
                // The selected text comes from the real characters, not the asterisks shown, so
                // copying is refused for passwords and pins. Copying works in read-only fields.
                if (hasTextSelection && contentType is not (ContentType.Password or ContentType.Pin)) Clipboard.text = selectedText;
                break;
            case KeyCode.X when ctrl:
                if (hasTextSelection && !readOnly && contentType is not (ContentType.Password or ContentType.Pin))
                {
                    Clipboard.text = selectedText;
                    DeleteSelection();
                }
                break;
            case KeyCode.V when ctrl:
                if (!readOnly) Insert(Clipboard.text);
                break;
        }
        return true;
    }

    int Step(int pos, int dir)
    {
        int next = Math.Clamp(pos + dir, 0, m_Text.Length);
        // Takes one more step when the index would fall inside a surrogate pair: in "a😀b", moving
        // right from 1 lands on 2 and goes on to 3.
        if (next > 0 && next < m_Text.Length && char.IsLowSurrogate(m_Text[next]) && char.IsHighSurrogate(m_Text[next - 1])) next += dir;
        return Math.Clamp(next, 0, m_Text.Length);
    }

    void DeactivateAndDeselect()
    {
        // The edit ends before the selection is cleared, so a later OnDeselect finds the focus
        // already gone and reports nothing more.
        DeactivateInputField();
        if (EventSystem.current is { } es && ReferenceEquals(es.currentSelectedObject, sceneObject) && !es.alreadySelecting) es.SetSelectedObject(null);
    }

    void MoveCaret(int to, bool extend)
    {
        m_CaretPosition = to;
        if (!extend) m_AnchorPosition = to;
        Changed();
    }

    void DeleteSelection() => Replace(selStart, selEnd, "");

    /// <summary>Types text at the caret (replacing the selection), keeping what the content type allows.</summary>
    void Insert(string s)
    {
        if (string.IsNullOrEmpty(s)) return;
        int start = selStart, end = selEnd;
        // The limit and the content rules are judged as if the selection were already gone. With a
        // limit of 5 and "hello" fully selected, pasting "worlds" gives "world".
        var current = m_Text.Remove(start, end - start);
        var sb = new StringBuilder();
        int pos = start;
        foreach (var ch in s)
        {
            if (ch == '\n' && !multiLine) continue;
            if (ch == '\r') continue;
            if (characterLimit > 0 && current.Length + sb.Length >= characterLimit) break;
            // The probe includes the characters accepted so far, so pasting "1.2.3" into an empty
            // decimal field gives "1.23": the second point sees the first.
            var probe = current.Insert(pos, sb.ToString());
            if (!Accepts(probe, pos + sb.Length, ch)) continue;
            sb.Append(ch);
        }
        // With a selection, the call goes on even when no character was accepted, and the
        // selection is deleted.
        if (sb.Length == 0 && start == end) return;
        Replace(start, end, sb.ToString());
    }

    /// <summary>
    /// The single write path for typed edits. It expects 0 &lt;= start &lt;= end &lt;= length and
    /// text that is already filtered, leaves the caret after the new text, and raises
    /// onValueChanged last so that listeners see a consistent state.
    /// </summary>
    void Replace(int start, int end, string with)
    {
        m_Text = m_Text.Remove(start, end - start).Insert(start, with);
        m_CaretPosition = m_AnchorPosition = start + with.Length;
        m_BlinkStart = Time.unscaledTime;
        Changed();
        onValueChanged.Invoke(m_Text);
    }

    /// <summary>Whether a character may stand at a position of a text, by the content type.</summary>
    bool Accepts(string text, int pos, char ch)
    {
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                if (ch == '-') return pos == 0 && !text.Contains('-');
                // The second condition keeps digits from going in front of a minus sign: with "-5"
                // and the caret at 0, a digit is refused.
                return ch is >= '0' and <= '9' && !(pos == 0 && text.StartsWith('-'));
            case ContentType.DecimalNumber:
                if (ch == '-') return pos == 0 && !text.Contains('-');
                if (ch == '.') return !text.Contains('.') && !(pos == 0 && text.StartsWith('-'));
                return ch is >= '0' and <= '9' && !(pos == 0 && text.StartsWith('-'));
            case ContentType.Pin:
                return ch is >= '0' and <= '9';
            case ContentType.Alphanumeric:
                return char.IsLetterOrDigit(ch);
            case ContentType.Name:
                return char.IsLetter(ch) || ch == ' ' || ch == '\'' || ch == '-';
            case ContentType.EmailAddress:
                // The && binds tighter than the ||, so the single-@ rule applies only to the
                // listed symbols; letters and digits pass on the first test.
                return char.IsLetterOrDigit(ch) || "!#$%&'*+-/=?^_`{|}~.@".Contains(ch) && !(ch == '@' && text.Contains('@'));
            default:
                return true;
        }
    }

    // ---- showing ----

    void Changed()
    {
        m_BlinkStart = Time.unscaledTime;
        UpdateLabel();
        m_Caret?.SetVerticesDirty();
    }

    /// <summary>
    /// Masking keeps the length of m_Text, so caret and selection indexes fit both strings.
    /// </summary>
    string displayText => contentType is ContentType.Password or ContentType.Pin ? new string(asteriskChar, m_Text.Length) : m_Text;

    /// <summary>Puts the visible part of the text into the text component.</summary>
    void UpdateLabel()
    {
        if (placeholder is not null && IsAlive(placeholder)) placeholder.enabled = m_Text.Length == 0;
        var tc = m_TextComponent;
        if (tc is null || !IsAlive(tc)) return;
        var shown = displayText;
        if (multiLine) { m_DrawStart = 0; m_DrawEnd = shown.Length; tc.text = shown; return; }
        // A single line scrolls so that the caret stays inside the rectangle.
        var gen = tc.cachedTextGeneratorForLayout;
        var settings = tc.GetGenerationSettings(tc.rectTransform.rect.size);
        // Overflow keeps the measured text on one line, so the X positions grow along the whole
        // string and can be subtracted to get widths.
        settings.horizontalOverflow = HorizontalWrapMode.Overflow;
        gen.Populate(shown, settings);
        var chars = gen.characters;
        float width = tc.rectTransform.rect.width;
        float X(int i) => i < chars.Count ? chars[i].cursorPos.X : chars.Count > 0 ? chars[^1].cursorPos.X : 0;
        int caret = Math.Clamp(m_CaretPosition, 0, shown.Length);
        // Example with cursor positions 10 apart, a width of 50, eight characters and a start of
        // 0: the range first ends at 5; a caret at 8 moves it to 3..8. Moving the caret back to 6
        // leaves it there, and a caret at 2 makes it 2..7.
        m_DrawStart = Math.Clamp(m_DrawStart, 0, shown.Length);
        if (caret < m_DrawStart) m_DrawStart = caret;
        int end = m_DrawStart;
        while (end < shown.Length && X(end + 1) - X(m_DrawStart) <= width) end++;
        if (caret > end)
        {
            // The caret lies past the right edge, so it becomes the new end and the start walks
            // back as far as the width allows.
            end = caret;
            int start = end;
            while (start > 0 && X(end) - X(start - 1) <= width) start--;
            m_DrawStart = start;
        }
        m_DrawEnd = end;
        tc.text = shown.Substring(m_DrawStart, m_DrawEnd - m_DrawStart);
    }

    void EnsureCaret()
    {
        if (m_Caret is not null && IsAlive(m_Caret)) return;
        var tc = m_TextComponent;
        if (tc is null || !IsAlive(tc)) return;
        var parent = tc.transform.parent ?? transform;
        var existing = parent.Find(tc.name + " Caret");
        // A caret object left under the same parent is found by its name and reused; a new one is
        // made only if none carries an InputCaret.
        m_Caret = existing?.sceneObject.GetComponent<InputCaret>();
        if (m_Caret is null)
        {
            var o = new SceneObject(tc.name + " Caret", typeof(RectTransform));
            o.transform.SetParent(parent, false);
            o.layer = tc.sceneObject.layer;
            m_Caret = o.AddComponent<InputCaret>();
        }
        // The caret lies over the text, so it must not catch the presses and drags meant for the
        // field.
        m_Caret.raycastTarget = false;
        m_Caret.field = this;
        // Placed right after the text among its siblings, which draws it on top.
        m_Caret.transform.SetSiblingIndex(tc.transform.GetSiblingIndex() + 1);
    }

    void UpdateBlink()
    {
        if (m_Caret is not null && caretBlinkRate > 0) m_Caret.SetVerticesDirty();
    }

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        if (m_Caret is null || !IsAlive(m_Caret) || m_TextComponent is null) return;
        var src = m_TextComponent.rectTransform;
        var dst = m_Caret.rectTransform;
        // The caret's mesh uses positions from the text's own rectangle, so the two rectangles
        // must match. Copying each frame follows a text component that is moved or resized.
        dst.anchorMin = src.anchorMin; dst.anchorMax = src.anchorMax; dst.pivot = src.pivot;
        dst.sizeDelta = src.sizeDelta; dst.anchoredPosition = src.anchoredPosition;
        if (m_Focused && caretBlinkRate > 0) m_Caret.SetVerticesDirty();
    }

    internal bool caretVisible
    {
        get
        {
            if (!m_Focused) return false;
            if (caretBlinkRate <= 0) return true;
            float period = 1f / caretBlinkRate;
            // At the default rate of 0.85 a period is about 1.18 s: the caret shows for the first
            // 0.59 s after the last change, then hides for as long.
            return (Time.unscaledTime - m_BlinkStart) % period < period / 2;
        }
    }

    /// <summary>Fills the caret's mesh: the selection's highlight, or the caret bar.</summary>
    internal void PopulateCaret(UIMesh mesh)
    {
        mesh.Clear();
        var tc = m_TextComponent;
        if (!m_Focused || tc is null || !IsAlive(tc)) return;
        var gen = PopulatedGenerator(tc);
        var chars = gen.characters;
        var lines = gen.lines;
        if (chars.Count == 0) return;
        float lineHeight = lines.Count > 0 ? lines[0].height : tc.fontSize * 1.2f;
        if (hasTextSelection)
        {
            // Selection ends outside the visible part are cut to it: with m_DrawStart at 3, a
            // selection from 1 to 6 becomes 0 to 3.
            int a = Math.Clamp(selStart - m_DrawStart, 0, chars.Count - 1), b = Math.Clamp(selEnd - m_DrawStart, 0, chars.Count - 1);
            int i = a;
            // Adds one rectangle per line of the selection. j moves past i at least once, since i
            // is below b and on its own line, so the loop ends.
            while (i < b)
            {
                int line = chars[i].line;
                int j = i;
                while (j < b && chars[j].line == line) j++;
                // If the selection stops within this line, the right edge is the left side of the
                // character at j; if it runs on to the next line, it is the right side of this
                // line's last character.
                float x0 = chars[i].cursorPos.X, x1 = j < chars.Count && chars[j].line == line ? chars[j].cursorPos.X : chars[j - 1].cursorPos.X + chars[j - 1].charWidth;
                float top = chars[i].cursorPos.Y, h = line < lines.Count ? lines[line].height : lineHeight;
                mesh.AddRect(Rect.MinMax(x0, top - h, x1, top), new Rect(0, 0, 1, 1), selectionColor);
                i = j;
            }
            return;
        }
        if (!caretVisible) return;
        int at = Math.Clamp(m_CaretPosition - m_DrawStart, 0, chars.Count - 1);
        var c = chars[at];
        float height = c.line < lines.Count ? lines[c.line].height : lineHeight;
        float w = float.Max(1, caretWidth);
        mesh.AddRect(new Rect(c.cursorPos.X, c.cursorPos.Y - height, w, height), new Rect(0, 0, 1, 1), caretColor);
    }

    /// <summary>The text component's generator laid out for what it shows now.</summary>
    static TextGenerator PopulatedGenerator(Text tc)
    {
        // Laid out again on each call, because the text or the rectangle may have changed since.
        // It holds only the visible part, unlike the layout generator that UpdateLabel fills with
        // the whole string.
        var gen = tc.cachedTextGenerator;
        gen.Populate(tc.text, tc.GetGenerationSettings(tc.rectTransform.rect.size));
        return gen;
    }
}
