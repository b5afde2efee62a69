global using Moonpath.Ads;
