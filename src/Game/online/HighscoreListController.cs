/*
 * Builds the highscore list row by row: addEntry clones the template under this object, fills the
 * clone and remembers it, and clearList destroys the remembered rows. Entries are only appended,
 * in call order, so a refill needs clearList first or the old rows stay.
 */
using Kravel.Engine;

namespace Kravel.Game;

/// <summary>The rows of the highscore list; the layout on this object stacks them.</summary>
public sealed class HighscoreListController : Component
{
    public GameObject? highscoreEntryTemplate;
    public List<HighscoreEntryController>? allEntries;

    public void addEntry(int Position_, string name_, int Score_, bool IsPlayer_)
    {
        if (highscoreEntryTemplate is null)
        {
            Log.Error("HighscoreListController - addEntry(): the scene sets no row template");
            return;
        }
        allEntries ??= new List<HighscoreEntryController>();
        var row = Instantiate(highscoreEntryTemplate, Transform).GetComponent<HighscoreEntryController>();
        if (row is null) return;
        row.init(Position_, name_, Score_, IsPlayer_);
        allEntries.Add(row);
    }

    public void clearList()
    {
        // Rows already destroyed elsewhere are skipped; the next addEntry starts a new list.
        if (allEntries is not null)
            foreach (var row in allEntries)
                if (!row.IsDestroyed) Destroy(row.GameObject);
        allEntries = null;
    }
}
