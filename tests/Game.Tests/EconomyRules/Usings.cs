global using ProductType = Zorq.Packages.Store.ProductType;
