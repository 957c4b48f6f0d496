/*
 * Runs seeded random cases through the owned-items line, the form body and the rich text parser,
 * and checks that data comes back whole or that bad input is refused. A SeededText built from the
 * seed supplies the values of a case, so the seed alone is enough to replay it. Some tests compare
 * both ends of a round trip here, while others hand UTF-8 bytes to a FuzzTargets entry, which
 * holds the check itself and fails the test by throwing.
 */
using System.Text;
using Vexa.Engine.Http;
using Vexa.Engine.Ui.Text;
using Vexa.Fuzz;
using Vexa.Game.Data;
using Vexa.Game.Shop;

namespace Vexa.Game.Tests.Faults;

/// <summary>Round trips of the codecs over many seeded cases; each failure message names its seed.</summary>
public class RoundTripPropertyTests
{
    private const int Cases = 2000;

    [Fact]
    public void Owned_items_come_back_as_they_were_compiled()
    {
        foreach (var seed in SeededText.Seeds(Cases))
        {
            var gen = new SeededText(seed);
            // Next(12) gives 0 to 11 items, so the empty list is covered too. Number never goes
            // below zero, which the line could not carry.
            var items = Enumerable.Range(0, gen.Next(12)).Select(_ => new vx_ShopPurchase(gen.Number(), gen.Number())).ToList();

            var line = vx_ShopData.CompilePurchases(items);
            var back = vx_ShopData.DecompilePurchases(line);

            Assert.True(items.Select(i => (i.TypeID, i.ID)).SequenceEqual(back.Select(i => (i.TypeID, i.ID))), $"seed {seed}: {line}");
        }
    }

    [Theory]
    [InlineData(-1, 3)]
    [InlineData(2, -7)]
    [InlineData(int.MinValue, 0)]
    public void An_owned_item_the_line_cannot_carry_is_refused_rather_than_written_as_another(int typeId, int id)
    {
        // The first purchase is valid, so one bad item is enough to have the whole list refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => vx_ShopData.CompilePurchases([new vx_ShopPurchase(1, 1), new vx_ShopPurchase(typeId, id)]));
    }

    [Fact]
    public void A_readable_owned_items_line_survives_a_compile_and_any_other_line_is_refused_whole()
    {
        foreach (var seed in SeededText.Seeds(Cases))
        {
            var gen = new SeededText(seed);
            FuzzTargets.All["owned-items"](Encoding.UTF8.GetBytes(gen.Text()));
        }
    }

    [Fact]
    public void A_form_reads_back_field_for_field_in_order()
    {
        foreach (var seed in SeededText.Seeds(Cases))
        {
            var gen = new SeededText(seed);
            // The "f" keeps a name from being empty, while values may be empty and names may
            // repeat. Comparing whole lists makes order and duplicates count.
            var pairs = Enumerable.Range(0, gen.Next(6)).Select(_ => ("f" + gen.Text(4), gen.Text())).ToList();
            var form = new HttpForm();
            foreach (var (name, value) in pairs)
            {
                form.Add(name, value);
            }

            var body = Encoding.ASCII.GetString(form.EncodeBytes());

            Assert.True(body.All(c => c is > ' ' and < (char)127), $"seed {seed}: not plain ASCII: {body}");
            Assert.Equal(pairs, FormReading.Decode(body));
        }
    }

    [Fact]
    public void Rich_text_never_throws_and_shows_only_characters_of_its_markup_in_order()
    {
        foreach (var seed in SeededText.Seeds(Cases))
        {
            var gen = new SeededText(seed);
            FuzzTargets.All["rich-text"](Encoding.UTF8.GetBytes(gen.Text(20)));
        }
    }

    [Fact]
    public void Rich_text_loses_no_character_around_well_formed_tags()
    {
        string[][] tags = [["<b>", "</b>"], ["<size=20>", "</size>"], ["<color=#FF8800>", "</color>"], ["<color=red>", "</color>"]];
        foreach (var seed in SeededText.Seeds(Cases))
        {
            var gen = new SeededText(seed);
            var markup = new StringBuilder();
            var plain = new StringBuilder();
            var open = new Stack<string>();
            for (var i = gen.Next(10); i > 0; i--)
            {
                var text = gen.PlainText(3);
                markup.Append(text);
                plain.Append(text);
                // Closing tags come off a stack, so tags nest properly. Texts a, 9 and Z with the
                // choices open bold, open size, close give a, bold on, 9, size on, Z, size off;
                // the loop below then closes bold, and the plain text is a9Z.
                if (gen.Next(2) == 0)
                {
                    var tag = tags[gen.Next(tags.Length)];
                    markup.Append(tag[0]);
                    open.Push(tag[1]);
                }
                else if (open.Count > 0)
                {
                    markup.Append(open.Pop());
                }
            }
            while (open.Count > 0)
            {
                markup.Append(open.Pop());
            }

            Assert.True(plain.ToString() == RichTextParser.StripTags(markup.ToString()), $"seed {seed}: {markup}");
        }
    }

    [Fact]
    public void Every_reader_takes_any_reply_without_throwing()
    {
        // 2000 / 4 is 500 seeds, since a reply here goes through the whole set of targets.
        foreach (var seed in SeededText.Seeds(Cases / 4))
        {
            var gen = new SeededText(seed);
            var reply = Encoding.UTF8.GetBytes(gen.Text(30));
            foreach (var (name, target) in FuzzTargets.All)
            {
                // The exception is caught rather than left to escape so that the assert can name
                // the seed and the reader.
                var ex = Record.Exception(() => target(reply));
                Assert.True(ex is null, $"seed {seed}, {name}: {ex}");
            }
        }
    }
}
