using Switchback.Engine;

namespace PrefsStress;

/// <summary>
/// Saves the store at the given path over and over, each save a different but self-checking value, until it
/// is killed. Prints "saving" once the first round is saved.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: PrefsStress PATH");
            return 2;
        }
        PreferenceStore store = PreferenceStore.Open(args[0]);
        int first = store.GetInt("counter") + 1;
        for (int i = first; ; i++)
        {
            store.SetString("blob", Blob(i));
            store.SetInt("counter", i);
            if (i == first)
            {
                // The first round is slow (code is still being compiled); the parent times its kill from here.
                Console.Out.WriteLine("saving");
                Console.Out.Flush();
            }
        }
    }

    /// <summary>The value saved in round <paramref name="round"/>: its number, then a body only that round writes.</summary>
    public static string Blob(int round) => $"{round}|" + new string((char)('a' + round % 26), 20_000 + round % 997);
}
