using System.Globalization;
using Concentra.Platform;

// Usage: StoreWriter <store file>. Prints each counter value after the Save that made it durable;
// the test kills this process at random moments and checks the file never falls behind.
if (args.Length != 1)
{
    Console.Error.WriteLine("error: usage: StoreWriter <store file>");
    return 2;
}

var store = new KeyValueStore(args[0], line => Console.Error.WriteLine("log: " + line));
if (store.Problem is not null)
{
    Console.Error.WriteLine("error: " + store.Problem);
    return 3;
}

int counter = store.GetInt("counter");
while (true)
{
    counter++;
    store.SetInt("counter", counter);

    // A payload of varying size widens the window in which a kill lands mid-write.
    store.SetString("payload", Payload(counter));
    store.Save();
    if (!store.Persistent || store.IsDirty)
    {
        Console.Error.WriteLine("error: " + store.Problem);
        return 4;
    }

    Console.WriteLine(counter.ToString(CultureInfo.InvariantCulture));
}

static string Payload(int counter) =>
    string.Concat(Enumerable.Repeat(counter.ToString(CultureInfo.InvariantCulture) + ";", 1 + (counter % 4000)));
