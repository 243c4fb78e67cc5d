/*
 * Tests name generation in two ways: with scripted indices, where the exact name and the draw
 * order are known, and with real random sources, where only validity and spread can be checked.
 * Full names are checked against word sets built once from the stored lists in the capitalised
 * form. RecordingSource wraps a real source to note which indices it gave, and the thread test
 * draws through the overloads that take no source.
 */
namespace Corvenet.NameGen.Tests;

public class SimpleNameGeneratorTests
{
    private static readonly HashSet<string> MaleWords = Capitalised(SimpleNameGenerator.MaleNames);
    private static readonly HashSet<string> FemaleWords = Capitalised(SimpleNameGenerator.FemaleNames);
    private static readonly HashSet<string> LastWords = Capitalised(SimpleNameGenerator.LastNames);

    /// <summary>
    /// Indices 790, 1054 and 1998 are the last entries of their lists. Any gender tried here other
    /// than Male, including the undefined 7 and -1, draws from the female list of 1055.
    /// </summary>
    [Theory]
    // gender, scripted indices, expected name, list sizes asked for in draw order
    [InlineData(Gender.Male, new[] { 0, 0 }, "Aaron Smith", new[] { 791, 1999 })]
    [InlineData(Gender.Male, new[] { 790, 1998 }, "Zachery Zuniga", new[] { 791, 1999 })]
    [InlineData(Gender.Female, new[] { 0, 1 }, "Abbie Abbott", new[] { 1055, 1999 })]
    [InlineData((Gender)7, new[] { 1054, 0 }, "Zelma Smith", new[] { 1055, 1999 })]
    [InlineData((Gender)(-1), new[] { 0, 1998 }, "Abbie Zuniga", new[] { 1055, 1999 })]
    public void Generate_draws_the_given_name_then_the_family_name_and_capitalises_both(
        Gender gender, int[] indices, string expected, int[] counts)
    {
        var source = new ScriptedIndexSource(indices);

        Assert.Equal(expected, SimpleNameGenerator.Generate(gender, source));
        // The recorded sizes prove the order: the given-name list is asked first, then the family
        // list, with no further draws.
        Assert.Equal(counts, source.Counts);
    }

    /// <summary>
    /// Unlike Generate, this returns the stored entry without changing its case, and it uses one
    /// draw only.
    /// </summary>
    [Theory]
    [InlineData(Gender.Male, 0, "AARON")]
    [InlineData(Gender.Female, 0, "ABBIE")]
    [InlineData((Gender)2, 1054, "ZELMA")]
    public void First_names_come_back_upper_case_as_stored(Gender gender, int index, string expected)
    {
        Assert.Equal(expected, SimpleNameGenerator.GenerateFirstName(gender, new ScriptedIndexSource(index)));
    }

    [Fact]
    public void Public_draws_give_stored_entries()
    {
        Assert.Contains(SimpleNameGenerator.GenerateMaleName(), SimpleNameGenerator.MaleNames);
        Assert.Contains(SimpleNameGenerator.GenerateFemaleName(), SimpleNameGenerator.FemaleNames);
        Assert.Contains(SimpleNameGenerator.GenerateLastName(), SimpleNameGenerator.LastNames);
        Assert.Contains(SimpleNameGenerator.GenerateFirstName(Gender.Female), SimpleNameGenerator.FemaleNames);
        AssertFullName(SimpleNameGenerator.Generate(Gender.Male), MaleWords);
        AssertFullName(SimpleNameGenerator.Generate(Gender.Female), FemaleWords);
    }

    [Theory]
    [InlineData(Gender.Male, 791)]
    [InlineData(Gender.Female, 1055)]
    public void Real_source_reaches_every_index_and_never_the_count(Gender gender, int givenCount)
    {
        // 40 draws per family name leave a chance of about 2000 * e^-40 that an index is missed.
        var source = new RecordingSource(new SharedRandomSource());
        // That makes 79,960 names, which is about 40 draws for each family name and more for each
        // given name, as those lists are shorter.
        for (int i = 0; i < 40 * 1999; i++)
        {
            AssertFullName(SimpleNameGenerator.Generate(gender, source), gender == Gender.Male ? MaleWords : FemaleWords);
        }

        // Indices are checked to lie in 0 to count - 1 as they are drawn, so as many distinct ones
        // as the count means that each was reached.
        Assert.Equal(givenCount, source.SeenFor(givenCount));
        Assert.Equal(1999, source.SeenFor(1999));
    }

    [Fact]
    public void Eight_threads_drawing_at_once_keep_getting_varied_valid_names()
    {
        // A shared Random that racing threads corrupt settles on returning 0: every draw becomes
        // the first entry ("Aaron Smith"). Family-name draws cost little more than the random
        // number, so they keep the source contended; each thread then checks that its full names
        // still vary.
        const int threads = 8;
        const int contendedDraws = 1_000_000;
        const int fullNames = 2_000;
        // Holds the threads until all eight are ready, so that their draws overlap from the start.
        var start = new Barrier(threads);
        // An exception thrown in a worker thread would end the test process, so workers queue
        // their messages and the test thread asserts after joining them.
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            // Declared inside the loop, so each thread's lambda captures its own gender.
            Gender gender = t % 2 == 0 ? Gender.Male : Gender.Female;
            workers[t] = new Thread(() =>
            {
                start.SignalAndWait();
                int firstEntry = 0;
                for (int i = 0; i < contendedDraws; i++)
                {
                    // Comparing references costs less than comparing text and works because the
                    // draw returns the stored string itself.
                    if (ReferenceEquals(SimpleNameGenerator.GenerateLastName(), SimpleNameGenerator.LastNames[0]))
                    {
                        firstEntry++;
                    }
                }

                var names = new HashSet<string>(StringComparer.Ordinal);
                for (int i = 0; i < fullNames; i++)
                {
                    string name = SimpleNameGenerator.Generate(gender);
                    if (!IsFullName(name, gender == Gender.Male ? MaleWords : FemaleWords))
                    {
                        failures.Enqueue($"invalid {gender} name \"{name}\"");
                        return;
                    }

                    names.Add(name);
                }

                // Expected: about 500 of a million draws hit entry 0, and almost all full names differ.
                if (firstEntry > contendedDraws / 100)
                {
                    // The limit is 10,000 hits, about twenty times the expected number, so chance
                    // alone will not reach it.
                    failures.Enqueue($"{firstEntry} of {contendedDraws} family names were the first entry");
                }

                // Fewer than 1,000 different names in 2,000 draws means that the source has
                // stopped varying.
                if (names.Count < fullNames / 2)
                {
                    failures.Enqueue($"only {names.Count} different {gender} names in {fullNames} draws");
                }
            });
            workers[t].Start();
        }

        foreach (Thread worker in workers)
        {
            worker.Join();
        }

        Assert.Empty(failures);
    }

    /// <summary>
    /// Each source gives eight draws from a range of over two billion, so equal sequences would
    /// mean equal seeds and not chance.
    /// </summary>
    [Fact]
    public void Separate_sources_are_seeded_differently()
    {
        var a = new SharedRandomSource();
        var b = new SharedRandomSource();
        var first = new int[8];
        var second = new int[8];
        for (int i = 0; i < first.Length; i++)
        {
            first[i] = a.NextIndex(int.MaxValue);
            second[i] = b.NextIndex(int.MaxValue);
        }

        Assert.NotEqual(first, second);
    }

    private static void AssertFullName(string name, HashSet<string> givenWords) =>
        Assert.True(IsFullName(name, givenWords), $"\"{name}\" is not a capitalised given name, one blank and a capitalised family name");

    private static bool IsFullName(string name, HashSet<string> givenWords)
    {
        // Splits at the first blank. A result of -1 (none) or 0 (leading) fails, and a second
        // blank would stay in the family part, which then matches no stored word.
        int blank = name.IndexOf(' ');
        return blank > 0
            && givenWords.Contains(name[..blank])
            && LastWords.Contains(name[(blank + 1)..]);
    }

    // "AARON" -> "Aaron": the form Generate must give each word.
    private static HashSet<string> Capitalised(IReadOnlyList<string> names)
    {
        var words = new HashSet<string>(StringComparer.Ordinal);
        foreach (string name in names)
        {
            words.Add(name[0] + name[1..].ToLowerInvariant());
        }

        return words;
    }

    /// <summary>
    /// Passes draws through to the inner source and keeps the distinct indices per list size. The
    /// size can stand for the list because the three lists differ in length: 791, 1055 and 1999.
    /// </summary>
    private sealed class RecordingSource(IRandomIndexSource inner) : IRandomIndexSource
    {
        private readonly Dictionary<int, HashSet<int>> _seen = new();

        public int NextIndex(int count)
        {
            int index = inner.NextIndex(count);
            // Checked before the index is recorded or used, so a bad one fails here and not as a
            // lookup error in the generator.
            Assert.InRange(index, 0, count - 1);
            if (!_seen.TryGetValue(count, out HashSet<int>? indices))
            {
                _seen[count] = indices = new HashSet<int>();
            }

            indices.Add(index);
            return index;
        }

        public int SeenFor(int count) => _seen.TryGetValue(count, out HashSet<int>? indices) ? indices.Count : 0;
    }
}
