/*
 * Draws the two service windows that are not ads, the consent form and the ad inspector, on the
 * advertising service's canvas. The consent answer lives only in the preference store, and Status
 * is worked out from it on each read. Callers of the form wait in one list; closing the form
 * empties that list, and a changed answer is then passed to the service and to StatusChanged. The
 * inspector belongs to the service itself, whose frame tick rewrites its text while it is open.
 */
using System.Numerics;
using System.Text;
using Gribbet.Engine;

namespace Gribbet.Services;

/// <summary>
/// The consent form (shown once, on the first run) and the privacy options form (the same choice,
/// offered again). The answer is kept in the preference store under a key of the service's own.
/// </summary>
internal sealed class LocalConsentForm : IConsentForm
{
    /// <summary>1: agreed, 2: declined; absent until the player answers.</summary>
    public const string ConsentKey = "HouseAds.Consent";
    public const string Explanation =
        "Gribbet shows its own ads: characters and arenas to unlock, modes to try. " +
        "It also keeps a count of game events (levels started, unlocks) on this computer, where you can read it. " +
        "Nothing is sent anywhere. May Gribbet show ads between matches and keep that count?";

    private readonly LocalAdService _service;
    private readonly PreferenceStore _prefs;
    /// <summary>
    /// Callbacks from both Gather and ShowPrivacyOptions; whichever form closes next completes them
    /// together.
    /// </summary>
    private readonly List<Action<AdError?>> _waiting = new();
    private GameObject? _form;

    public LocalConsentForm(LocalAdService service, PreferenceStore prefs)
    {
        _service = service;
        _prefs = prefs;
    }

    /// <summary>
    /// A stored value other than 1 or 2 counts as unanswered: Required while a form is open,
    /// Unknown otherwise. LocalAdService.Initialize refuses to start in either state.
    /// </summary>
    public ConsentStatus Status => _prefs.GetInt(ConsentKey) switch
    {
        1 => ConsentStatus.Obtained,
        2 => ConsentStatus.Declined,
        _ => _form.IsAlive() ? ConsentStatus.Required : ConsentStatus.Unknown,
    };

    public bool CanRequestAds => Status is ConsentStatus.Obtained or ConsentStatus.NotRequired;
    public bool IsFormShown => _form.IsAlive();

    public event Action<ConsentStatus>? StatusChanged;

    /// <summary>
    /// Completes at once, inside the call, when an answer is kept. Otherwise the callback is
    /// queued, and a second call while the form is open joins the queue without opening another
    /// form.
    /// </summary>
    public void Gather(Action<AdError?> completed)
    {
        if (Status is ConsentStatus.Obtained or ConsentStatus.Declined)
        {
            completed(null);
            return;
        }
        _waiting.Add(completed);
        if (!IsFormShown) Open(privacyOptions: false);
    }

    /// <summary>
    /// Outlives any single form: Open applies it too, so a form opened while forms are kept hidden
    /// stays hidden until SetFormVisible(true).
    /// </summary>
    private bool _visible = true;

    public void SetFormVisible(bool visible)
    {
        _visible = visible;
        if (_form.IsAlive()) _form!.SetActive(visible);
    }

    public void ShowPrivacyOptions(Action<AdError?>? completed = null)
    {
        if (completed != null) _waiting.Add(completed);
        if (IsFormShown) return;
        Open(privacyOptions: true);
    }

    private void Answer(bool agreed)
    {
        // Read before the store and while the form is still open, so a first answer goes from
        // Required to Obtained or Declined and counts as a change. Choosing the same answer again
        // in the privacy options raises nothing.
        var before = Status;
        // Must come before Close, which runs the waiting callbacks: one that calls Initialize
        // would otherwise still find no answer and get null.
        _prefs.SetInt(ConsentKey, agreed ? 1 : 2);
        Close();
        var after = Status;
        if (after != before)
        {
            _service.ConsentChanged(after);
            StatusChanged?.Invoke(after);
        }
    }

    /// <summary>
    /// Also the direct action of the privacy form's Close button, which leaves the kept answer as
    /// it was.
    /// </summary>
    private void Close()
    {
        if (_form.IsAlive()) GameObject.Destroy(_form);
        _form = null;
        // The list is copied and cleared first because a callback may call Gather or
        // ShowPrivacyOptions again; adding to the list during the loop would make the enumeration
        // throw. With _form already null, such a call can open a new form.
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var w in waiting) w(null);
    }

    /// <summary>
    /// Callers check that no form is open; this method does not, and would overwrite the reference
    /// to an existing one.
    /// </summary>
    private void Open(bool privacyOptions)
    {
        using var _ = _service.World.Enter();
        string name = privacyOptions ? "PrivacyOptionsForm" : "ConsentForm";
        var shade = LocalAdService.Card(_service.Root, name, new Vector2(760, 420), out var card);
        UiBuilder.Text(card, name + "Title", privacyOptions ? "Privacy options" : "Your privacy", UiBuilder.Top, new Vector2(0, 20),
            new Vector2(700, 50), fontSize: 36, color: LocalAdService.Accent);
        UiBuilder.Text(card, name + "Text", Explanation, UiBuilder.Top, new Vector2(0, 84), new Vector2(680, 170), fontSize: 22);
        if (privacyOptions)
        {
            // The new form is not yet in _form here, so with no kept answer Status is Unknown and
            // the last arm is used.
            string now = Status switch
            {
                ConsentStatus.Obtained => "Your choice: ads and the event count are allowed.",
                ConsentStatus.Declined => "Your choice: no ads between matches, no event count.",
                _ => "You have not chosen yet.",
            };
            UiBuilder.Text(card, "PrivacyCurrentText", now, UiBuilder.Top, new Vector2(0, 262), new Vector2(680, 36), fontSize: 22,
                color: new Color(0.7f, 0.9f, 1f));
        }
        // Vertical offsets grow downwards, so a negative one lifts the buttons above the card's
        // bottom edge.
        float y = -28;
        if (privacyOptions)
        {
            UiBuilder.Button(card, "ConsentAcceptButton", "Allow", UiBuilder.Bottom, new Vector2(-230, y), new Vector2(200, 56), () => Answer(true),
                new Color(0.20f, 0.65f, 0.30f));
            UiBuilder.Button(card, "ConsentDeclineButton", "Don't allow", UiBuilder.Bottom, new Vector2(0, y), new Vector2(200, 56), () => Answer(false),
                new Color(0.55f, 0.20f, 0.20f));
            UiBuilder.Button(card, "PrivacyCloseButton", "Close", UiBuilder.Bottom, new Vector2(230, y), new Vector2(200, 56), Close,
                new Color(0.40f, 0.40f, 0.45f));
        }
        else
        {
            UiBuilder.Button(card, "ConsentAcceptButton", "Allow", UiBuilder.Bottom, new Vector2(-130, y), new Vector2(220, 56), () => Answer(true),
                new Color(0.20f, 0.65f, 0.30f));
            UiBuilder.Button(card, "ConsentDeclineButton", "Don't allow", UiBuilder.Bottom, new Vector2(130, y), new Vector2(220, 56), () => Answer(false),
                new Color(0.55f, 0.20f, 0.20f));
        }
        _form = shade.GameObject;
        _form.SetActive(_visible);
    }
}

// The ad inspector: every unit with its state, and the game's current screen.
public sealed partial class LocalAdService
{
    private GameObject? _inspector;
    private Text? _inspectorList;
    private Text? _inspectorContext;
    private Action<AdError?>? _inspectorClosed;
    /// <summary>
    /// Time of the last text refresh, on the service's unscaled clock; negative infinity means a
    /// refresh is due now.
    /// </summary>
    private double _inspectorRefreshedAt = double.NegativeInfinity;
    private readonly StringBuilder _inspectorText = new();

    public bool IsInspectorOpen => _inspector.IsAlive();

    public void OpenAdInspector(Action<AdError?>? closed = null)
    {
        _inspectorClosed = closed;
        if (IsInspectorOpen) return;
        using var _ = _world.Enter();
        var shade = Card(Root, "AdInspector", new Vector2(980, 620), out var card);
        UiBuilder.Text(card, "AdInspectorTitle", "Ad inspector", UiBuilder.Top, new Vector2(0, 12), new Vector2(900, 44), fontSize: 32, color: AccentColor);
        _inspectorContext = UiBuilder.Text(card, "AdInspectorContext", "", UiBuilder.Top, new Vector2(0, 58), new Vector2(920, 30), fontSize: 20,
            color: new Color(0.7f, 0.9f, 1f));
        _inspectorList = UiBuilder.Text(card, "AdInspectorList", "", UiBuilder.TopLeft, new Vector2(30, 96), new Vector2(920, 440), fontSize: 18,
            alignment: TextAnchor.UpperLeft);
        UiBuilder.Button(card, "AdInspectorCloseButton", "Close", UiBuilder.Bottom, new Vector2(0, -16), new Vector2(200, 50), CloseAdInspector,
            new Color(0.40f, 0.40f, 0.45f));
        _inspector = shade.GameObject;
        // Without this reset, an inspector refreshed at 9.9 s, closed, and reopened at 10.1 s
        // would stay blank at first, since only 0.2 of the required 0.5 s has passed.
        _inspectorRefreshedAt = double.NegativeInfinity;
        TickInspector();
    }

    public void CloseAdInspector()
    {
        if (_inspector.IsAlive()) GameObject.Destroy(_inspector);
        _inspector = null;
        // The callback is taken out of its field before it runs, so it can reopen the inspector
        // with a new callback that is not cleared afterwards. Closing twice calls it once.
        var closed = _inspectorClosed;
        _inspectorClosed = null;
        closed?.Invoke(null);
    }

    /// <summary>The inspector's lines as shown: the context line, the consent, then one line per unit still in use.</summary>
    public string InspectorText()
    {
        // Yields the unit lines only, each from UnitRecord.ToString; context and consent come from
        // InspectorContextLine.
        _inspectorText.Clear();
        foreach (var u in _units)
        {
            if (_inspectorText.Length > 0) _inspectorText.Append('\n');
            _inspectorText.Append(u);
        }
        if (_inspectorText.Length == 0) _inspectorText.Append("No ad units yet.");
        return _inspectorText.ToString();
    }

    public string InspectorContextLine()
    {
        string context = InspectorContext?.Invoke() ?? "";
        string service = IsInitialized ? "started" : "not started";
        // With the context "Menu" this reads "Menu   Consent: Obtained   Service: started"; an
        // empty or missing context leaves out the leading part and its spaces.
        return (context.Length > 0 ? context + "   " : "") + $"Consent: {_consent.Status}   Service: {service}";
    }

    /// <summary>
    /// Called from the service's Tick each frame, and once by OpenAdInspector so the text is there
    /// as soon as the window is.
    /// </summary>
    private void TickInspector()
    {
        if (!IsInspectorOpen || _inspectorList == null || _inspectorContext == null) return;
        // Twice a second is plenty for a list people read.
        if (Now - _inspectorRefreshedAt < 0.5) return;
        _inspectorRefreshedAt = Now;
        _inspectorList.Value = InspectorText();
        _inspectorContext.Value = InspectorContextLine();
    }
}
