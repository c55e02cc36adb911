using System.Numerics;

namespace Kez.Server.Realtime;

/// <summary>
/// The numbers of a bit set's set bits (64 a word, lowest first), for a foreach that allocates nothing: the server's
/// sets of watched players and seen monsters are walked so in the ticks. The words are read as the walk reaches them.
/// </summary>
readonly ref struct SetBits
{
    readonly ReadOnlySpan<ulong> words;

    public SetBits(ReadOnlySpan<ulong> words) => this.words = words;

    public Enumerator GetEnumerator() => new(words);

    public ref struct Enumerator
    {
        readonly ReadOnlySpan<ulong> words;
        int word;
        ulong bits;

        public Enumerator(ReadOnlySpan<ulong> words)
        {
            this.words = words;
            word = -1;
        }

        public int Current { get; private set; }

        public bool MoveNext()
        {
            while (bits == 0)
            {
                if (++word >= words.Length) return false;
                bits = words[word];
            }
            Current = (word << 6) | BitOperations.TrailingZeroCount(bits);
            bits &= bits - 1;
            return true;
        }
    }
}
