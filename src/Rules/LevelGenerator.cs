using System.Globalization;

using Tallowick.Rules.Words;

namespace Tallowick.Rules;

/// <summary>
/// Fills a new 7 × 6 board from a seed and the language's letter table. Every draw, including the
/// ones whose results are thrown away, is part of what both clients must reproduce.
/// </summary>
public sealed class LevelGenerator
{
    public const int MAX_COLUMNS = 6;
    public const int MAX_ROWS = 7;
    public const int MIN_WORD_LENGTH = 3;
    public const int MAX_WORD_LENGTH = 12;

    /// <summary>[row][column], row 0 the bottom row; null for an empty cell.</summary>
    public readonly string?[][] matrix;

    /// <summary>The word list whose letter table, beginnings and endings the generator uses.</summary>
    public WordList? wordList;

    /// <summary>The configuration's "vowels": every vowel of all languages.</summary>
    public string vowels = "";

    /// <summary>The configuration's "add common beginnings/endings CODE" counts; a missing key counts as 0.</summary>
    public readonly Dictionary<string, int> wordPartCounts = new(StringComparer.Ordinal);

    /// <summary>The generator the board draws from; a match hands in its own so later draws continue its sequence.</summary>
    public QxMath random;

    public LevelGenerator(QxMath? random = null)
    {
        this.random = random ?? new QxMath();
        matrix = new string?[MAX_ROWS][];
        for (var r = 0; r < MAX_ROWS; r++) matrix[r] = new string?[MAX_COLUMNS];
    }

    /// <summary>Takes "vowels" and the word-part counts from the configuration's JSON text.</summary>
    public void UseConfig(string? configJson)
    {
        if (configJson is null || !JsonTree.TryParse(configJson, out var root) || root is not Dictionary<string, object?> obj)
        {
            RulesLog.Warning("LevelGenerator->UseConfig: the configuration could not be read");
            return;
        }
        if (obj.TryGetValue("vowels", out var v) && v is string s) vowels = s;
        // The sign-in reply's configuration carries its values as text.
        foreach (var (key, value) in obj)
            if (key.StartsWith("add common ", StringComparison.Ordinal))
            {
                if (value is double d) wordPartCounts[key] = (int)d;
                else if (value is string text && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) wordPartCounts[key] = n;
            }
    }

    public bool IsVowel(string letter) => letter.Length > 0 && vowels.Contains(letter, StringComparison.Ordinal);

    private string LanguageCode => wordList?.languageCode ?? "";

    public void Init(int randomSeed)
    {
        random.SetSeed(unchecked((uint)randomSeed));
        for (var r = 0; r < MAX_ROWS; r++) Array.Clear(matrix[r]);

        AddCommonEndingsAndBeginnings();

        int vowelRun = 0, consonantRun = 0, vowelCount = 0, consonantCount = 0;
        var english = LanguageCode == "en";
        for (var col = 0; col < MAX_COLUMNS; col++)
        {
            for (var row = 0; row < MAX_ROWS; row++)
            {
                var letter = GetRandomLetter();
                if (english && !IsVowel(letter) && (float)(vowelCount + consonantCount) * 0.4f > (float)vowelCount)
                    GetRandomLetter();
                if (vowelRun >= 1 && IsVowel(letter)) letter = GetRandomLetter();
                if (vowelRun >= 1 && IsVowel(letter)) letter = GetRandomLetter();
                if (consonantRun >= 2 && !IsVowel(letter)) letter = GetRandomLetter();
                if (consonantRun >= 2 && !IsVowel(letter)) letter = GetRandomLetter();

                if (string.IsNullOrEmpty(matrix[row][col])) matrix[row][col] = letter;

                if (IsVowel(matrix[row][col]!))
                {
                    vowelRun++;
                    consonantRun = 0;
                    vowelCount++;
                }
                else
                {
                    vowelRun = 0;
                    consonantRun++;
                    consonantCount++;
                }
            }
        }

        switch (LanguageCode)
        {
            case "en": FixUp("Q", _ => "U"); break;
            case "sv": FixUp("C", _ => "K"); break;
            case "de": FixUpGerman(); break;
        }
    }

    private void FixUp(string trigger, Func<int, string> replacement)
    {
        for (var col = 0; col < MAX_COLUMNS; col++)
            for (var row = 0; row < MAX_ROWS; row++)
                if (matrix[row][col] == trigger)
                    matrix[GetRandomRowAboveOrBelow(row)][col] = replacement(row);
    }

    private void FixUpGerman()
    {
        for (var col = 0; col < MAX_COLUMNS; col++)
            for (var row = 0; row < MAX_ROWS; row++)
            {
                if (matrix[row][col] != "C") continue;
                var a = random.Random(0, 1);
                var b = random.Random(0, 1);
                var target = (row > 0 && a == 0) || row == 6 ? row - 1 : row + 1;
                matrix[target][col] = b == 1 ? "H" : "K";
            }
    }

    public string LetterAtRowAndColumn(int row, int col)
    {
        var s = matrix[row][col];
        return string.IsNullOrEmpty(s) ? "-" : s;
    }

    /// <summary>The seven rows, bottom first, each the six letters of columns 0 to 5.</summary>
    public List<string> Rows()
    {
        var rows = new List<string>(MAX_ROWS);
        for (var r = 0; r < MAX_ROWS; r++)
        {
            var text = "";
            for (var c = 0; c < MAX_COLUMNS; c++) text += LetterAtRowAndColumn(r, c);
            rows.Add(text);
        }
        return rows;
    }

    public string GetRandomLetter()
    {
        var r = random.Random(0, 99999);
        var drawn = (float)r / 100000f;
        if (wordList is not null)
            foreach (var data in wordList.letterDatas)
                if (data.frequency > drawn) return data.letter;
        return "A";
    }

    public string GetRandomConsonant() => DrawUntil(vowel: false);

    public string GetRandomVowel() => DrawUntil(vowel: true);

    /// <summary>
    /// Draws until the letter is (or is not) a vowel. A table or "vowels" setting that cannot give
    /// such a letter would loop for ever; after a bound that no real table reaches, the last letter is taken.
    /// </summary>
    private string DrawUntil(bool vowel)
    {
        const int bound = 10000;
        var letter = GetRandomLetter();
        for (var i = 1; i < bound && IsVowel(letter) != vowel; i++) letter = GetRandomLetter();
        if (IsVowel(letter) != vowel)
            RulesLog.Error("LevelGenerator->" + (vowel ? "GetRandomVowel" : "GetRandomConsonant") + ": the letter table has no such letter");
        return letter;
    }

    public int GetRandomRowAboveOrBelow(int currentRow)
    {
        var a = random.Random(0, 1);
        return (currentRow > 0 && a == 0) || currentRow == 6 ? currentRow - 1 : currentRow + 1;
    }

    public void AddCommonEndingsAndBeginnings()
    {
        var code = LanguageCode;
        var beginnings = wordPartCounts.GetValueOrDefault("add common beginnings " + code);
        var endings = wordPartCounts.GetValueOrDefault("add common endings " + code);
        var endingList = wordList?.commonEndings ?? [];
        var beginningList = wordList?.commonBeginnings ?? [];

        if (endings > 0 && endingList.Count == 0)
        {
            RulesLog.Error("LevelGenerator->AddCommonEndingsAndBeginnings: no common endings for " + code);
            endings = 0;
        }
        if (beginnings > 0 && beginningList.Count == 0)
        {
            RulesLog.Error("LevelGenerator->AddCommonEndingsAndBeginnings: no common beginnings for " + code);
            beginnings = 0;
        }

        for (var n = 0; n < endings; n++)
        {
            var word = endingList[Index(random.Random(0, endingList.Count - 1), endingList.Count)];
            var col = Column(random.Random(0, 5));
            for (var k = 0; k < 6; k++)
                if (Filled(0, col)) col = Column(random.Random(0, 5));
            if (!Filled(0, col)) AddCommonWordPart(word, col, 0, +1, false);
        }
        for (var n = 0; n < beginnings; n++)
        {
            var word = beginningList[Index(random.Random(0, beginningList.Count - 1), beginningList.Count)];
            var col = Column(random.Random(0, 5));
            for (var k = 0; k < 5; k++)
                if (Filled(6, col)) col = Column(random.Random(0, 5));
            if (!Filled(6, col)) AddCommonWordPart(word, col, 6, -1, true);
        }
    }

    public void AddCommonWordPart(string word, int x, int y, int dy, bool reverse)
    {
        var length = word.Length;
        for (var i = 0; i < length; i++)
        {
            if (y is < 0 or >= MAX_ROWS) return;
            matrix[y][x] = word[reverse ? i : length - 1 - i].ToString(CultureInfo.InvariantCulture);

            random.Random(1, 3);
            var a = random.Random(1, 3);
            y += dy;
            var candidate = a == 3 && x < 5 ? x + 1 : a == 1 && x > 0 ? x - 1 : x;

            var redraws = 0;
            while (redraws < 9 && Filled(y, candidate))
            {
                var b = random.Random(1, 3);
                if (b == 1 && x >= 1) candidate = x - 1;
                else if (b == 2) candidate = x;
                else if (b == 3 && x <= 4) candidate = x + 1;
                redraws++;
            }
            if (redraws == 9)
            {
                RulesLog.Info("could not find new pos");
                return;
            }
            x = candidate;
        }
    }

    private bool Filled(int row, int col) =>
        row is >= 0 and < MAX_ROWS && col is >= 0 and < MAX_COLUMNS && !string.IsNullOrEmpty(matrix[row][col]);

    // A draw one past the upper bound (the generator's rounding edge) is taken as the last index.
    private static int Column(int drawn) => Math.Min(drawn, MAX_COLUMNS - 1);
    private static int Index(int drawn, int count) => Math.Min(drawn, count - 1);
}
