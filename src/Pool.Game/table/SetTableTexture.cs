using System.Globalization;
using Pool.Engine;
using Pool.Game.Menu;
using Pool.Game.Tournament;

namespace Pool.Game.Table;

/// <summary>Dresses the table from the match's rules: each rule value is the index of a table picture and its music.</summary>
public sealed class SetTableTexture : Behaviour
{
    public bool doOriginal;
    public GameObject? downside;
    public Sprite[] sprites = Array.Empty<Sprite>();
    public Sprite[] customTableSprites = Array.Empty<Sprite>();
    public List<AudioClip> listOfBackgroundMusic = new();

    protected override void Awake() => ChooseSoundAndTable();

    public void ChooseSoundAndTable() => ChooseSoundAndTable(TournamentService.GetMatchRules());

    /// <summary>Applies a rule map as the service would give it.</summary>
    public void ChooseSoundAndTable(IReadOnlyDictionary<string, string> rules)
    {
        if (doOriginal && sprites.Length > 0) Show(sprites[0]);
        foreach (var (key, value) in rules)
        {
            Debug.Log("Key -> " + key + " -> " + value);
            Debug.Log("Game Mode - " + value);
            // Rule values come from outside: one that is not a whole number, or names no picture and
            // music we have, leaves the look and the music as they are.
            if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index)
                || index < 0 || index >= customTableSprites.Length || index >= listOfBackgroundMusic.Count)
            {
                Debug.LogWarning($"Table rule '{key}' = '{value}' is not a table we have; keeping the current look and music");
                continue;
            }
            Debug.Log("Real Indexd - " + index);
            Show(customTableSprites[index]);
            if (AudioManager.Instance?.MusicPlayer is { } player)
            {
                player.Stop();
                player.clip = listOfBackgroundMusic[index];
                if (PlayerPrefs.GetInt("Dev_Music") == 1) player.Play();
            }
        }
    }

    void Show(Sprite sprite)
    {
        if (GetComponent<SpriteRenderer>() is { } own) own.sprite = sprite;
        if (downside?.GetComponent<SpriteRenderer>() is { } other) other.sprite = sprite;
    }
}
