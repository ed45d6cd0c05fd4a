Console.Error.WriteLine("usage: BundlePacker <content-dir> <out-dir>");
return 2;
