using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>
/// The fighter templates of the players' characters and of the bots, and the local player's chosen
/// character. The newest enabled instance wins; its template object names are the resource names in
/// the folders "Players" and "Bots".
/// </summary>
public sealed class Playerinfo : Component
{
    public const string CharacterKey = "My Character";

    private static readonly WorldSlot<Playerinfo> Instance = new();

    public static Playerinfo? PI
    {
        get => Instance.Value;
        set => Instance.Value = value;
    }

    public int mySelectedChar;
    public GameObject[] Characters = Array.Empty<GameObject>();
    public GameObject[] Bots = Array.Empty<GameObject>();

    protected override void OnEnable()
    {
        var registered = PI;
        if (registered != null && registered != this && registered.IsAlive())
            GameObject.Destroy(registered.GameObject);
        PI = this;
    }

    protected override void Start()
    {
        if (!Prefs.HasKey(CharacterKey))
        {
            mySelectedChar = 0;
            Prefs.SetInt(CharacterKey, 0);
        }
        else mySelectedChar = Prefs.GetInt(CharacterKey);
    }
}
