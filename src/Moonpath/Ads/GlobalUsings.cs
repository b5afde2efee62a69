// The ads and analytics services are used across the game, like the other folders' namespaces.
global using Moonpath.Ads;
